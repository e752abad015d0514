#!/usr/bin/env bash
# Runs every test of GLIMMORA: the headless tests, the desktop host's tests without a window, and the tests
# that open a real window (under Xvfb).
# On a machine without Xvfb, xdotool, xwd, D-Bus, dunst, faketime or desktop-file-utils it installs them through apt when
# run as root, and says so.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The screenshot's test compares it with the X server's own dump of the window.
command -v xwd >/dev/null 2>&1 || need+=(x11-apps)
# The notification window test runs its own session bus with a real notification server.
command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus-daemon)
{ command -v dbus-monitor && command -v dbus-send; } >/dev/null 2>&1 || need+=(dbus-bin)
command -v dunst >/dev/null 2>&1 || need+=(dunst)
# The timer-run tests set the clock of the whole run (days of holidays, changes of the clocks).
command -v faketime >/dev/null 2>&1 || need+=(faketime)
# The install test validates the desktop entry it installs (systemd-analyze checks the timer's units where
# it is there; without it the test reads them itself).
command -v desktop-file-validate >/dev/null 2>&1 || need+=(desktop-file-utils)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "test.sh: installing ${need[*]} for the window tests (apt-get)"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "test.sh: the window tests need ${need[*]}; install them (e.g. sudo apt-get install ${need[*]}) and run again" >&2
    exit 1
  fi
fi

# Software rendering: one llvmpipe thread is cheaper for the small test windows.
export LP_NUM_THREADS=0
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Glimmora.slnx -c Debug -nologo -v quiet

# The game-services tests run against SQLite always and against PostgreSQL too: a throw-away one started
# here (installed through apt as root when missing), unless GLIMMORA_TEST_POSTGRES names one already.
if [ -z "${GLIMMORA_TEST_POSTGRES:-}" ]; then
  pg_why=$(mktemp)
  if pg=$(tools/postgres-for-tests.sh 2>"$pg_why"); then
    pg_dir=$(sed -n 1p <<<"$pg")
    export GLIMMORA_TEST_POSTGRES=$(sed -n 2p <<<"$pg")
    trap 'tools/postgres-for-tests.sh stop "$pg_dir"' EXIT
  else
    echo "test.sh: PostgreSQL could not be started ($(tail -1 "$pg_why")); the PostgreSQL tests are skipped"
  fi
  rm -f "$pg_why"
fi
log=$(mktemp)
status=0
dotnet test tests/Glimmora.Tests --no-build -nologo 2>&1 | tee "$log" || status=1
dotnet test tests/Glimmora.Desktop.Tests --no-build -nologo 2>&1 | tee -a "$log" || status=1
xvfb-run -a -s "-screen 0 1280x1400x24" dotnet test tests/Glimmora.WindowTests --no-build -nologo 2>&1 | tee -a "$log" || status=1

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
[ "$status" = 0 ] || [ "$failed" != 0 ] || failed=1  # a run that broke before counting still fails
echo "$passed passed, $failed failed"
exit $status

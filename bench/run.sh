#!/usr/bin/env bash
# Runs every benchmark of GLIMMORA and prints each figure against its floor as a ratio.
# Options go to the harness: --quick (shorter runs), --no-window, --window-only, --simulator (the simulator alone),
# --servers (the reference servers alone). The servers' PostgreSQL figures use GLIMMORA_BENCH_POSTGRES (an Npgsql
# connection string) or else a throw-away PostgreSQL started here, as the tests start theirs.
# The window figures need Xvfb (and xdotool for the one after a win); as root they are installed through apt when
# missing, and it says so.
set -euo pipefail
cd "$(dirname "$0")/.."
window=yes
[[ " $* " == *" --no-window "* || " $* " == *" --simulator "* || " $* " == *" --servers "* ]] && window=no

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
if [ ${#need[@]} -gt 0 ] && [ $window = yes ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "bench/run.sh: installing ${need[*]} for the window figures (apt-get)"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "bench/run.sh: the window figures need ${need[*]} (e.g. sudo apt-get install ${need[*]}); those are left out" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build platform/Desktop -c Release -nologo -v quiet -clp:NoSummary
# The window is measured as it is installed: published, compiled ahead of time (ReadyToRun).
if [ $window = yes ]; then
  dotnet publish platform/Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o bench/bin/glimmora -nologo -v quiet -clp:NoSummary
fi
[ $window = yes ] && dotnet build bench/BareWindow -c Release -nologo -v quiet -clp:NoSummary
if [ -z "${GLIMMORA_BENCH_POSTGRES:-}" ] && [[ " $* " != *" --window-only "* && " $* " != *" --simulator "* ]]; then
  if pg=$(tools/postgres-for-tests.sh); then
    pg_dir=$(sed -n 1p <<<"$pg")
    export GLIMMORA_BENCH_POSTGRES=$(sed -n 2p <<<"$pg")
    trap 'tools/postgres-for-tests.sh stop "$pg_dir"' EXIT
  fi
fi
dotnet run --project bench/Glimmora.Bench -c Release -- "$@"

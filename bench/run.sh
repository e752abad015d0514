#!/usr/bin/env bash
# Runs every benchmark of GLIMMORA and prints each figure against its floor as a ratio.
# Options go to the harness: --quick (shorter runs), --no-window, --window-only, --simulator (the simulator alone),
# --banner (the largest cross-promotion picture in the window alone), --start (the starts alone), --servers (the
# reference servers alone). The servers' PostgreSQL figures use GLIMMORA_BENCH_POSTGRES (an Npgsql connection string)
# or else a throw-away PostgreSQL started here, as the tests start theirs.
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
prefix="" pg_dir=""
cleanup() {
  [ -z "$prefix" ] || rm -rf "$prefix"
  [ -z "$pg_dir" ] || tools/postgres-for-tests.sh stop "$pg_dir"
}
trap cleanup EXIT
dotnet build platform/Desktop -c Release -nologo -v quiet -clp:NoSummary
# The window is measured as the README's ./run.sh starts it (the published build in bin/glimmora) and as
# install.sh installs it (into a prefix of the run's own, removed at the end).
if [ $window = yes ]; then
  tools/publish.sh --fresh bin/glimmora || tools/publish.sh bin/glimmora
  prefix="$(mktemp -d)"
  ./install.sh --prefix "$prefix" >/dev/null
  export GLIMMORA_BENCH_INSTALLED="$prefix/bin/glimmora"
  dotnet build bench/BareWindow -c Release -nologo -v quiet -clp:NoSummary
fi
if [ -z "${GLIMMORA_BENCH_POSTGRES:-}" ] && [[ " $* " != *" --window-only "* && " $* " != *" --simulator "* \
      && " $* " != *" --banner "* && " $* " != *" --start "* ]]; then
  if pg=$(tools/postgres-for-tests.sh); then
    pg_dir=$(sed -n 1p <<<"$pg")
    export GLIMMORA_BENCH_POSTGRES=$(sed -n 2p <<<"$pg")
  fi
fi
dotnet run --project bench/Glimmora.Bench -c Release -- "$@"

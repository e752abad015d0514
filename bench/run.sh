#!/usr/bin/env bash
# Runs every benchmark of GLIMMORA and prints each figure against its floor as a ratio.
# Options go to the harness: --quick (shorter runs), --no-window, --window-only.
# The window figures need Xvfb; as root it is installed through apt when missing, and says so.
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v Xvfb >/dev/null 2>&1 && [[ " $* " != *" --no-window "* ]]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "bench/run.sh: installing xvfb for the window figures (apt-get)"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null
  else
    echo "bench/run.sh: the window figures need Xvfb (e.g. sudo apt-get install xvfb); they are left out" >&2
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build platform/Desktop -c Release -nologo -v quiet -clp:NoSummary
dotnet build bench/BareWindow -c Release -nologo -v quiet -clp:NoSummary
dotnet run --project bench/Glimmora.Bench -c Release -- "$@"

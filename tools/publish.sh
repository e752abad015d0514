#!/usr/bin/env bash
# Publishes glimmora as it is run and installed: self-contained (it needs no .NET on the machine that runs
# it and keeps working when the SDK is removed or upgraded) and compiled ahead of time as one composite
# ReadyToRun image of the game and the runtime together, which starts fastest (see bench/README.md). The
# runtime's event sources are left out (EventSourceSupport): nothing in the game listens to them, and
# making the runtime's own before Main cost every start some 4 ms; `dotnet-counters` and `dotnet-trace`
# then see the runtime's native events only.
# Every published build goes through here, so that the build's intermediate files under obj/ always
# hold the same kind of image.
#   tools/publish.sh OUT_DIR        publish into OUT_DIR (replaced as a whole once the publish succeeded)
#   tools/publish.sh --fresh OUT_DIR       exit 0 when OUT_DIR holds a publish newer than every source, else 1
set -euo pipefail
repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"

check=0
if [ "${1:-}" = --fresh ]; then check=1; shift; fi
if [ $# -ne 1 ] || [ -z "$1" ] || [[ "$1" == -* ]]; then
  echo "usage: tools/publish.sh [--fresh] OUT_DIR" >&2
  exit 2
fi
out="$1"

# shellcheck source=tools/fresh.sh
. "$repo/tools/fresh.sh"
if [ $check = 1 ]; then glimmora_fresh "$repo" "$out"; exit; fi

case "$(uname -m)" in
  x86_64 | amd64) arch=x64 ;;
  aarch64 | arm64) arch=arm64 ;;
  *) echo "tools/publish.sh: no published build for this processor ($(uname -m))" >&2; exit 1 ;;
esac
if ! command -v dotnet >/dev/null 2>&1; then
  echo "tools/publish.sh: the .NET 10 SDK is needed to build GLIMMORA (https://dot.net)" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$(dirname "$out")"
next="$(mktemp -d "$(dirname "$out")/.publish.XXXXXX")"
chmod 755 "$next"
trap 'rm -rf "$next"' EXIT
# The stamp is taken before the build reads its sources, so a source changed during the publish makes it stale again.
glimmora_stamp "$repo" "$next/.published"
dotnet publish "$repo/platform/Desktop" -c Release -r "linux-$arch" --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:EventSourceSupport=false \
  -o "$next" -nologo -v quiet -clp:NoSummary
rm -rf "$out"
mv "$next" "$out"
trap - EXIT

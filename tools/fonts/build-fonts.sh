#!/usr/bin/env bash
# Fetches the Rambla and DSEG font packages from the npm registry and converts them into
# resources/Fonts (or the folder given as the one argument): Rambla-Bold.ttf,
# Rambla-BoldItalic.ttf and Digital-7MonoA.ttf (a seven-segment face with an added comma), the
# system-style Roboto-Regular.ttf and Roboto-Medium.ttf, and Inter-Regular.ttf and Inter-SemiBold.ttf
# (the game-services screens), each with its licence file.
# Needs npm and Debian's python3-fonttools (run with the system interpreter).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="${1:-$repo/resources/Fonts}"
python=/usr/bin/python3

RAMBLA_PACKAGE="@fontsource/rambla@5.2.8"
DSEG_PACKAGE="dseg@0.46.0"
ROBOTO_PACKAGE="@fontsource/roboto@5.3.0"
INTER_PACKAGE="@fontsource/inter@5.3.0"

if ! "$python" -c "import fontTools" 2>/dev/null; then
    echo "fontTools is missing: apt-get install -y python3-fonttools python3-brotli" >&2
    exit 1
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

(cd "$work" && npm pack --silent "$RAMBLA_PACKAGE" "$DSEG_PACKAGE" "$ROBOTO_PACKAGE" "$INTER_PACKAGE" >/dev/null)
mkdir -p "$work/rambla" "$work/dseg" "$work/roboto" "$work/inter"
tar -xzf "$work"/fontsource-rambla-*.tgz -C "$work/rambla"
tar -xzf "$work"/dseg-*.tgz -C "$work/dseg"
tar -xzf "$work"/fontsource-roboto-*.tgz -C "$work/roboto"
tar -xzf "$work"/fontsource-inter-*.tgz -C "$work/inter"

echo "fonts -> $out"
"$python" "$here/build_fonts.py" "$work/rambla/package" "$work/dseg/package" "$out" "$work/roboto/package" "$work/inter/package"

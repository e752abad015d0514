#!/usr/bin/env bash
# Rebuilds everything under resources/ from its sources, in one go:
#   fonts   resources/Fonts   from their npm packages (tools/fonts/build-fonts.sh), when npm and
#                             Debian's python3-fonttools are there; otherwise the committed faces stay
#   images  resources/Images  tools/ArtGen (SkiaSharp), drawn with those fonts, the sample
#           campaign's pictures of the cross-promotion server (server/CrossPromotion/campaigns/pictures)
#           and the application icon in the desktop's sizes (resources/Icons/hicolor)
#   sounds  resources/Audio   tools/SoundGen
# Every generator is deterministic, so an unchanged source gives unchanged files.
# Usage: tools/build-resources.sh [--skip-fonts]
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/.." && pwd)"
skip_fonts=0
for arg in "$@"; do
    case "$arg" in
        --skip-fonts) skip_fonts=1 ;;
        -h|--help) sed -n '2,10p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "build-resources.sh: unknown option $arg (try --help)" >&2; exit 2 ;;
    esac
done

if [ "$skip_fonts" = 1 ]; then
    echo "fonts: skipped; keeping resources/Fonts"
elif ! command -v npm >/dev/null 2>&1 || ! /usr/bin/python3 -c "import fontTools, brotli" 2>/dev/null; then
    echo "fonts: npm or python3-fonttools/python3-brotli missing; keeping resources/Fonts"
else
    # Built aside and copied in only when the whole build succeeded.
    fonts="$(mktemp -d)"
    trap 'rm -rf "$fonts"' EXIT
    if "$here/fonts/build-fonts.sh" "$fonts"; then
        cp "$fonts"/* "$repo/resources/Fonts/"
    else
        echo "fonts: could not be rebuilt (see above); keeping resources/Fonts" >&2
    fi
fi

cd "$repo"
dotnet run --project tools/ArtGen -c Release -- resources/Images --fonts resources/Fonts --promo server/CrossPromotion/campaigns/pictures \
    --icons resources/Icons
dotnet run --project tools/SoundGen -c Release -- resources/Audio

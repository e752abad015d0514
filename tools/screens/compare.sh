#!/usr/bin/env bash
# Compares two capture folders (capture.sh, figures.sh): every screenshot pixel by pixel, then the
# simulator's figures byte for byte where both folders have them.
#
#   tools/screens/compare.sh DIR_A DIR_B [--masks FILE | --no-masks] [--diff-dir DIR]
#
# Prints a line per screen: "identical", or how many pixels differ and their bounding box; the regions
# of masks.txt (beside this script, unless --masks names another file or --no-masks) are left out, and
# say so. --diff-dir writes a picture of each differing pair (the differing pixels in magenta).
# Exit status 1 when anything differs, 2 on a wrong command line or a folder without screenshots.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
usage() { echo "usage: $0 DIR_A DIR_B [--masks FILE | --no-masks] [--diff-dir DIR]" >&2; exit 2; }
dirs=() masks="$here/masks.txt" extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --masks) [ $# -ge 2 ] || usage; masks="$2"; shift 2;;
    --no-masks) masks=""; shift;;
    --diff-dir) [ $# -ge 2 ] || usage; extra+=(--diff-dir "$2"); shift 2;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0;;
    -*) echo "compare.sh: unknown option $1" >&2; usage;;
    *) dirs+=("$1"); shift;;
  esac
done
[ ${#dirs[@]} -eq 2 ] || usage
[ -z "$masks" ] || extra+=(--masks "$masks")

status=0
python3 "$here/pngdiff.py" "${dirs[0]}" "${dirs[1]}" "${extra[@]}" || status=$?
[ $status -le 1 ] || exit $status

for f in "${dirs[0]}"/simulate*.figures.json "${dirs[0]}"/simulate*.figures.txt; do
  [ -e "$f" ] || continue
  name="$(basename "$f")"
  if [ ! -e "${dirs[1]}/$name" ]; then
    printf '%s  missing in %s\n' "$name" "${dirs[1]}"; status=1
  elif cmp -s "$f" "${dirs[1]}/$name"; then
    printf '%s  identical\n' "$name"
  else
    printf '%s  DIFFERS:\n' "$name"; diff "$f" "${dirs[1]}/$name" | head -20 | sed 's/^/    /'; status=1
  fi
done
exit $status

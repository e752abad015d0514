#!/usr/bin/env bash
# Writes the figures to compare two builds by into OUT_DIR: the simulator's, which must be the same
# byte for byte, and the benchmarks', which must stay within their noise (see README.md beside this).
#
#   tools/screens/figures.sh OUT_DIR [--repo DIR] [--bench quick|parts|none]
#
# --repo DIR: the checkout to build and measure (default: the one this script lives in).
# In OUT_DIR:
#   simulate.json, simulate.txt   glimmora --simulate 2000000 --seed 5 --json (and what it prints), bet 1;
#   simulate-bet2.*, simulate-bet3.*   the same at bets 2 and 3;
#   simulate*.figures.json, simulate*.figures.txt   the same without the run's time and speed (its
#                                  seconds and spins a second), which are all that may differ;
#   bench.txt                      bench/run.sh --quick (--bench quick, the default), or its start and
#                                  simulator parts alone (--bench parts: bench/run.sh --quick --start,
#                                  then --simulator), or nothing (--bench none).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
usage() { echo "usage: $0 OUT_DIR [--repo DIR] [--bench quick|parts|none]" >&2; exit 2; }
out="" repo="" bench=quick
while [ $# -gt 0 ]; do
  case "$1" in
    --repo) [ $# -ge 2 ] || usage; repo="$2"; shift 2;;
    --bench) [ $# -ge 2 ] || usage; bench="$2"; shift 2;;
    -h|--help) sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'; exit 0;;
    -*) echo "figures.sh: unknown option $1" >&2; usage;;
    *) [ -z "$out" ] || usage; out="$1"; shift;;
  esac
done
[ -n "$out" ] || usage
case "$bench" in quick|parts|none) ;; *) usage;; esac
repo="$(cd "${repo:-$here/../..}" && pwd)"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

echo "figures.sh: building $repo (Release)" >&2
dotnet build "$repo/platform/Desktop" -c Release -nologo -v quiet -clp:NoSummary >&2
game="$repo/platform/Desktop/bin/Release/net10.0/glimmora"
{
  echo "checkout: $(git -C "$repo" rev-parse HEAD 2>/dev/null || echo unknown)$(git -C "$repo" diff --quiet HEAD 2>/dev/null || echo ' (with uncommitted changes)')"
  echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), $(date -u '+%Y-%m-%d %H:%M:%S UTC')"
} >"$out/figures.txt"

# The run's time and speed are the only figures a run may change: left out of the .figures copies.
strip_timing() {
  python3 - "$1" "$2" "$3" "$4" <<'EOF'
import json, re, sys
json_in, text_in, json_out, text_out = sys.argv[1:]
data = json.load(open(json_in, encoding="utf-8"))
for key in ("seconds", "spins_per_second"):
    data.get("monte_carlo", {}).pop(key, None)
with open(json_out, "w", encoding="utf-8") as f:
    json.dump(data, f, indent=2, sort_keys=True)
    f.write("\n")
text = open(text_in, encoding="utf-8").read()
text = re.sub(r", [0-9.,]+ s \([0-9.,]+ spins a second\)", ", (time left out)", text)
open(text_out, "w", encoding="utf-8").write(text)
EOF
}

for bet in 1 2 3; do
  name=simulate; [ $bet = 1 ] || name=simulate-bet$bet
  args=(--simulate 2000000 --seed 5 --json "$out/$name.json")
  [ $bet = 1 ] || args+=(--bet $bet)   # bet 1 is the default: exactly the command of the comparison
  echo "figures.sh: glimmora ${args[*]}" >&2
  "$game" "${args[@]}" >"$out/$name.txt"
  strip_timing "$out/$name.json" "$out/$name.txt" "$out/$name.figures.json" "$out/$name.figures.txt"
  grep -h "^Monte Carlo" "$out/$name.txt" | sed "s/^/bet $bet: /" >>"$out/figures.txt"
done

case "$bench" in
  quick)
    echo "figures.sh: bench/run.sh --quick (a few minutes)" >&2
    (cd "$repo" && bench/run.sh --quick) 2>&1 | tee "$out/bench.txt" >&2;;
  parts)
    echo "figures.sh: bench/run.sh --quick --start, then --simulator" >&2
    { (cd "$repo" && bench/run.sh --quick --start); (cd "$repo" && bench/run.sh --simulator); } 2>&1 | tee "$out/bench.txt" >&2;;
  none) ;;
esac
echo "figures.sh: done, $out" >&2

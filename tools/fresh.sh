# Sourced by run.sh and tools/publish.sh (bash): glimmora_fresh REPO OUT_DIR succeeds when OUT_DIR holds a
# publish newer than every source the executable is built from and than the way it is published. It
# starts one process (find), so that ./run.sh starts the game without delay.
glimmora_fresh() {
  local repo="$1" out="$2" newer
  [ -x "$out/glimmora" ] && [ -f "$out/.published" ] || return 1
  newer=$(find "$repo/Assets" "$repo/platform" "$repo/resources" "$repo/Directory.Build.props" "$repo/Directory.Packages.props" \
    "$repo"/BannedSymbols*.txt "$repo/Directory.Build.targets" "$repo/tools/publish.sh" \( -name bin -o -name obj \) -prune -o -newer "$out/.published" -type f -print -quit 2>/dev/null)
  [ -z "$newer" ]
}

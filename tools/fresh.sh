# Sourced by run.sh (sh) and tools/publish.sh (bash): glimmora_fresh REPO OUT_DIR succeeds when OUT_DIR holds a
# publish newer than every source the executable is built from and than the way it is published. It starts
# one process: a find that stops at the first source newer than the publish's stamp and then fails (through
# `false`, started only then), so that ./run.sh starts the game without a subshell or a read of its output.
# A source path that is missing fails the find too: the build is then taken as stale, never as current.
glimmora_fresh() {
  [ -x "$2/glimmora" ] && [ -f "$2/.published" ] || return 1
  find "$1/Assets" "$1/platform" "$1/resources" "$1/Directory.Build.props" "$1/Directory.Packages.props" \
    "$1"/BannedSymbols*.txt "$1/Directory.Build.targets" "$1/tools/publish.sh" \
    \( -name bin -o -name obj \) -prune -o -newer "$2/.published" -type f -exec false {} + -quit 2>/dev/null
}

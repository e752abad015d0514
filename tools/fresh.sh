# Sourced by run.sh (sh) and tools/publish.sh (bash).
#
# glimmora_fresh REPO OUT_DIR succeeds when OUT_DIR holds a publish newer than every source the executable is
# built from and than the way it is published. It starts one process: a find that stops at the first source
# newer than the publish's stamp and then fails (through `false`, started only then), so that ./run.sh starts
# the game without a subshell or a read of its output. A source path that is missing fails the find too: the
# build is then taken as stale, never as current.
#
# glimmora_stamp REPO STAMP writes a publish's stamp: the time now, or the newest source's time when a source
# is dated ahead of the clock (unpacked from a machine whose clock ran ahead, or a clock set back), which
# would otherwise stay newer than every stamp and make each start build again.

# find over the sources of REPO, leaving out bin/ and obj/, with the tests that follow.
glimmora_sources() {
  _glimmora_repo=$1
  shift
  find "$_glimmora_repo/Assets" "$_glimmora_repo/platform" "$_glimmora_repo/resources" \
    "$_glimmora_repo/Directory.Build.props" "$_glimmora_repo/Directory.Packages.props" \
    "$_glimmora_repo"/BannedSymbols*.txt "$_glimmora_repo/Directory.Build.targets" "$_glimmora_repo/tools/publish.sh" \
    \( -name bin -o -name obj \) -prune -o "$@"
}

glimmora_fresh() {
  [ -x "$2/glimmora" ] && [ -f "$2/.published" ] || return 1
  glimmora_sources "$1" -newer "$2/.published" -type f -exec false {} + -quit 2>/dev/null
}

glimmora_stamp() {
  touch "$2"
  glimmora_sources "$1" -type f -newer "$2" -print 2>/dev/null | while IFS= read -r f; do
    if [ "$f" -nt "$2" ]; then touch -r "$f" "$2"; fi
  done || :
}

#!/bin/sh
# Runs GLIMMORA: ./run.sh [OPTIONS] (the game's options, see README.md). The first run publishes the game
# into bin/glimmora (about a minute), and again whenever a source has changed since; every other run
# starts the published build at once: a POSIX shell (it starts faster than bash), one find, then exec.
set -eu
case $0 in */*) here=${0%/*} ;; *) here=. ;; esac
# shellcheck source=tools/fresh.sh
. "$here/tools/fresh.sh"
if ! glimmora_fresh "$here" "$here/bin/glimmora"; then
  echo "run.sh: building GLIMMORA into bin/glimmora (the first time, or after a change) ..." >&2
  "$here/tools/publish.sh" "$here/bin/glimmora" >&2
fi
exec "$here/bin/glimmora/glimmora" "$@"

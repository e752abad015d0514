#!/usr/bin/env bash
# Starts a throw-away PostgreSQL for the tests: a new cluster in a temporary folder, owned by an
# ordinary user (PostgreSQL refuses to run as root), on a free local port, reachable by password-less
# local connections only. Prints its folder and then the Npgsql connection string, one line each, and, on standard
# error, why it could not when it cannot (exit 1). `postgres-for-tests.sh stop DIR` stops it again.
# As root, on a machine without PostgreSQL, it installs Debian's postgresql package through apt.
set -euo pipefail

if [ "${1:-}" = stop ]; then
  dir=$2
  run=(); [ "$(id -u)" = 0 ] && run=(runuser -u "$(stat -c %U "$dir")" --)
  "${run[@]}" "$(cat "$dir/bin")/pg_ctl" -D "$dir/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$dir"
  exit 0
fi

find_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }
bin=$(find_bin)
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "postgres-for-tests: installing postgresql (apt-get)" >&2
    apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql >/dev/null
    bin=$(find_bin)
  fi
fi
if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
  echo "postgres-for-tests: no PostgreSQL server programs (initdb, pg_ctl) found" >&2
  exit 1
fi

dir=$(mktemp -d -t glimmora-pg.XXXXXX)
echo "$bin" > "$dir/bin"
run=()
if [ "$(id -u)" = 0 ]; then
  user=postgres
  getent passwd "$user" >/dev/null || user=nobody
  chown "$user" "$dir"
  run=(runuser -u "$user" --)
fi
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])' 2>/dev/null \
  || echo $((20000 + RANDOM % 40000)))
if ! "${run[@]}" "$bin/initdb" -D "$dir/data" -U glimmora --auth=trust -E UTF8 --no-locale >"$dir/initdb.log" 2>&1; then
  echo "postgres-for-tests: initdb failed: $(tail -1 "$dir/initdb.log")" >&2
  rm -rf "$dir"; exit 1
fi
if ! "${run[@]}" "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 30 \
     -o "-h 127.0.0.1 -p $port -k $dir -c fsync=on -c max_connections=200" start >/dev/null 2>&1; then
  echo "postgres-for-tests: the server did not start: $(tail -1 "$dir/server.log" 2>/dev/null)" >&2
  rm -rf "$dir"; exit 1
fi
echo "$dir"
echo "Host=127.0.0.1;Port=$port;Username=glimmora;Database=postgres"

#!/usr/bin/env bash
# Runs a command beside a throwaway PostgreSQL cluster: made in a temporary folder, listening on a free port of
# 127.0.0.1 only, with a random password, and removed when the command ends. The command sees the cluster as
#   SQUISH_TEST_POSTGRES  an Npgsql connection string of a user who may create databases (the tests make their own)
# Usage: tools/with-postgres.sh dotnet test tests/RewardServer.Tests
# Needs PostgreSQL's initdb and pg_ctl (Debian: apt-get install postgresql). PostgreSQL refuses to run as root, so
# as root the cluster runs as the user "postgres" (or "nobody" when there is none).
set -euo pipefail

if [ $# -eq 0 ]; then
  echo "usage: $0 COMMAND [ARGS...]" >&2
  exit 2
fi

find_tool() {
  local name=$1 dir
  if command -v "$name" >/dev/null 2>&1; then command -v "$name"; return; fi
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    if [ -x "$dir/$name" ]; then echo "$dir/$name"; return; fi
  done
  echo "with-postgres: $name not found; install PostgreSQL (Debian: apt-get install postgresql)" >&2
  exit 1
}
initdb=$(find_tool initdb)
pg_ctl=$(find_tool pg_ctl)

as_owner=()
owner=$(id -un)
if [ "$(id -u)" -eq 0 ]; then
  owner=postgres
  id postgres >/dev/null 2>&1 || owner=nobody
  as_owner=(runuser -u "$owner" --)
fi

cluster=$(mktemp -d "${TMPDIR:-/tmp}/squish-pg.XXXXXX")
chmod 700 "$cluster"
[ "$(id -u)" -eq 0 ] && chown "$owner" "$cluster"

cleanup() {
  "${as_owner[@]}" "$pg_ctl" -D "$cluster/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$cluster"
}
trap cleanup EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

password=$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')
printf '%s\n' "$password" > "$cluster/password"
[ "$(id -u)" -eq 0 ] && chown "$owner" "$cluster/password"
"${as_owner[@]}" "$initdb" -D "$cluster/data" -U squish --pwfile="$cluster/password" --auth=scram-sha-256 \
  --encoding=UTF8 --locale=C >"$cluster/initdb.log" 2>&1 || { cat "$cluster/initdb.log" >&2; exit 1; }
rm -f "$cluster/password"

# A free port: one nothing answers on now; pg_ctl fails on a race with another program and the next port is tried.
started=""
for attempt in 1 2 3 4 5 6 7 8; do
  port=$(( 20000 + (RANDOM * 32768 + RANDOM) % 40000 ))
  if (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then continue; fi
  if "${as_owner[@]}" "$pg_ctl" -D "$cluster/data" -l "$cluster/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -c unix_socket_directories='$cluster' -c max_connections=300 -c fsync=off -c synchronous_commit=off -c full_page_writes=off" \
      start >/dev/null; then
    started=1
    break
  fi
done
if [ -z "$started" ]; then
  echo "with-postgres: the cluster did not start:" >&2
  cat "$cluster/server.log" >&2 || true
  exit 1
fi

export SQUISH_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=squish;Password=$password;Database=postgres"
echo "with-postgres: $("$pg_ctl" --version) on 127.0.0.1:$port (cluster in $cluster)"
set +e
"$@"
status=$?
set -e
exit $status

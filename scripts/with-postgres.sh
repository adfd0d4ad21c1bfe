#!/usr/bin/env bash
# Runs a command beside a throwaway PostgreSQL cluster (a private socket folder, no TCP port),
# with ZARNFALL_TEST_PG holding its connection string; the cluster is stopped and removed after.
#   scripts/with-postgres.sh dotnet test tests/Zarnfall.Backend.Tests
set -uo pipefail

bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
if [ -z "$bin" ]; then
  echo "with-postgres: PostgreSQL is not installed (apt-get install postgresql)" >&2
  exit 3
fi

dir=$(mktemp -d /tmp/zarnfall-pg.XXXXXX)
as_owner() { "$@"; }
if [ "$(id -u)" = 0 ]; then
  # initdb refuses to run as root: the cluster belongs to the postgres user.
  chown postgres: "$dir"
  as_owner() { (cd "$dir" && runuser -u postgres -- "$@"); }
fi

cleanup() {
  as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1
  rm -rf "$dir"
}
trap cleanup EXIT

if ! as_owner "$bin/initdb" -D "$dir/data" -A trust -U postgres --no-sync -E UTF8 >"$dir/initdb.log" 2>&1 \
  || ! as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w \
       -o "-k $dir -c listen_addresses='' -p 5432 -c fsync=off -c max_connections=200" start >/dev/null; then
  echo "with-postgres: could not start PostgreSQL" >&2
  cat "$dir/initdb.log" "$dir/server.log" 2>/dev/null | tail -20 >&2
  exit 3
fi

export ZARNFALL_TEST_PG="Host=$dir;Port=5432;Username=postgres;Database=postgres;Maximum Pool Size=50"
echo "with-postgres: $("$bin/postgres" --version) running for this command"
"$@"

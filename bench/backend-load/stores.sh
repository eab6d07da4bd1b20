#!/usr/bin/env bash
# "/lumoApp/home" and "/lumoApp/login" throughput and p99 on SQLite, on one instance over PostgreSQL and on two
# instances over one PostgreSQL database, in one run. The PostgreSQL server is a throwaway cluster made here from
# the machine's binaries (run by the unprivileged "postgres" user when this runs as root), on loopback only, with
# the server's default durability (fsync and synchronous commit on); it is stopped and removed at the end.
# Usage: bench/backend-load/stores.sh [SECONDS_PER_RUN (5)]
#   env: CONNECTIONS (64), LOGIN_CONNECTIONS (16), ITERATIONS (600000), WARMUP (1), ROUNDS (3)
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
HERE="$ROOT/bench/backend-load"
BIN="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
[ -x "$BIN/initdb" ] || { echo "PostgreSQL server binaries not found (apt-get install postgresql-15)" >&2; exit 1; }

CLUSTER="$(mktemp -d /tmp/tervana-stores-pg.XXXXXX)"
LOG="$(mktemp /tmp/tervana-stores-build.XXXXXX)"
AS=()
if [ "$(id -u)" -eq 0 ]; then
  chown postgres "$CLUSTER"
  AS=(runuser -u postgres --)
fi
PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
cleanup() {
  "${AS[@]}" "$BIN/pg_ctl" -D "$CLUSTER/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$CLUSTER" "$LOG"
}
trap cleanup EXIT

echo "Building the backend and the load client (Release)..." >&2
for project in "$ROOT/src/Tervana.Backend" "$HERE"; do
  dotnet build "$project" -c Release -nologo -v quiet >"$LOG" 2>&1 || { cat "$LOG"; exit 1; }
done

echo "Starting a throwaway PostgreSQL on 127.0.0.1:$PORT..." >&2
"${AS[@]}" "$BIN/initdb" -D "$CLUSTER/data" -U postgres -A trust -E UTF8 --no-locale >/dev/null
cat >>"$CLUSTER/data/postgresql.conf" <<CONF
port = $PORT
listen_addresses = '127.0.0.1'
unix_socket_directories = '$CLUSTER'
max_connections = 400
CONF
"${AS[@]}" "$BIN/pg_ctl" -D "$CLUSTER/data" -l "$CLUSTER/server.log" -w start >/dev/null
for db in bench_one bench_two; do
  "${AS[@]}" "$BIN/createdb" -h "$CLUSTER" -p "$PORT" -U postgres "$db"
done

CONN="Host=127.0.0.1;Port=$PORT;Username=postgres"
dotnet "$HERE/bin/Release/net10.0/Tervana.Bench.BackendLoad.dll" stores \
  --backend-dll "$ROOT/src/Tervana.Backend/bin/Release/net10.0/Tervana.Backend.dll" \
  --postgres-one "$CONN;Database=bench_one" --postgres-two "$CONN;Database=bench_two" \
  --seconds "${1:-5}" --warmup "${WARMUP:-1}" --rounds "${ROUNDS:-3}" \
  --connections "${CONNECTIONS:-64}" --login-connections "${LOGIN_CONNECTIONS:-16}" --iterations "${ITERATIONS:-600000}"

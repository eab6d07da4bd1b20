#!/usr/bin/env bash
# The doctor's pages over a clinic of linked children with a year of rows each, on SQLite and on a throwaway
# PostgreSQL cluster made here from the machine's binaries (run by the unprivileged "postgres" user when this
# runs as root; loopback only, server defaults), removed at the end. Without PostgreSQL binaries, SQLite only.
# Usage: bench/clinic-pages/run.sh [CHILDREN (200)] [DAYS (365)] [SAMPLES (40)]
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
HERE="$ROOT/bench/clinic-pages"
LOG="$(mktemp /tmp/tervana-clinic-bench-build.XXXXXX)"
dotnet build "$HERE" -c Release -nologo -v quiet >"$LOG" 2>&1 || { cat "$LOG"; rm -f "$LOG"; exit 1; }
rm -f "$LOG"
ARGS=(--children "${1:-200}" --days "${2:-365}" --samples "${3:-40}")

BIN="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)"
if [ -n "$BIN" ] && [ -x "$BIN/initdb" ]; then
  CLUSTER="$(mktemp -d /tmp/tervana-clinic-pg.XXXXXX)"
  AS=()
  if [ "$(id -u)" -eq 0 ]; then
    chown postgres "$CLUSTER"
    AS=(runuser -u postgres --)
  fi
  PORT="$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')"
  cleanup() {
    "${AS[@]}" "$BIN/pg_ctl" -D "$CLUSTER/data" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$CLUSTER"
  }
  trap cleanup EXIT
  "${AS[@]}" "$BIN/initdb" -D "$CLUSTER/data" -U postgres -A trust -E UTF8 --no-locale >/dev/null
  cat >>"$CLUSTER/data/postgresql.conf" <<CONF
port = $PORT
listen_addresses = '127.0.0.1'
unix_socket_directories = '$CLUSTER'
CONF
  "${AS[@]}" "$BIN/pg_ctl" -D "$CLUSTER/data" -l "$CLUSTER/server.log" -w start >/dev/null
  "${AS[@]}" "$BIN/createdb" -h "$CLUSTER" -p "$PORT" -U postgres bench_clinic
  ARGS+=(--postgres "Host=127.0.0.1;Port=$PORT;Username=postgres;Database=bench_clinic")
else
  echo "PostgreSQL server binaries not found: SQLite only." >&2
fi
dotnet "$HERE/bin/Release/net10.0/Tervana.Bench.ClinicPages.dll" "${ARGS[@]}"

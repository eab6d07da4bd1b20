#!/usr/bin/env bash
# Replays the lockout and doctor-account attacks against one or more backend builds, each as two instances on one
# PostgreSQL database (a throwaway cluster on a socket folder, run by the "postgres" user when this runs as root),
# and prints a table of what each attack achieved.
# Usage: bench/attacks/run.sh [LABEL=PATH/TO/Tervana.Backend.dll]...   (default: this tree's build, as "after")
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
BIN="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)"
[ -x "$BIN/initdb" ] || { echo "PostgreSQL server binaries not found (apt-get install postgresql-15)" >&2; exit 1; }
CLUSTER="$(mktemp -d /tmp/tervana-attacks-pg.XXXXXX)"
AS=()
if [ "$(id -u)" -eq 0 ]; then chown postgres "$CLUSTER"; AS=(runuser -u postgres --); fi
cleanup() { "${AS[@]}" "$BIN/pg_ctl" -D "$CLUSTER/data" -m fast -w stop >/dev/null 2>&1 || true; rm -rf "$CLUSTER"; }
trap cleanup EXIT

dotnet build "$ROOT/src/Tervana.Backend" -c Release -nologo -v quiet >/dev/null
dotnet build "$ROOT/bench/attacks" -c Release -nologo -v quiet >/dev/null
"${AS[@]}" "$BIN/initdb" -D "$CLUSTER/data" -U postgres -A trust -E UTF8 --no-locale >/dev/null
printf "listen_addresses = ''\nunix_socket_directories = '%s'\nmax_connections = 300\n" "$CLUSTER" >>"$CLUSTER/data/postgresql.conf"
"${AS[@]}" "$BIN/pg_ctl" -D "$CLUSTER/data" -l "$CLUSTER/server.log" -w start >/dev/null

builds=()
if [ $# -eq 0 ]; then set -- "after=$ROOT/src/Tervana.Backend/bin/Release/net10.0/Tervana.Backend.dll"; fi
for b in "$@"; do builds+=(--build "$b"); done
dotnet "$ROOT/bench/attacks/bin/Release/net10.0/Tervana.Bench.Attacks.dll" \
  --postgres "Host=$CLUSTER;Username=postgres;Database=postgres" "${builds[@]}"

#!/usr/bin/env bash
# Load figures of the backend on loopback: a constant endpoint, "/lumoApp/home" with a valid token and
# "/lumoApp/login" with the right password, alone and together, from one run against one server; then real
# users' logins during a login flood from one address, and the login time of unknown against known phones.
# Usage: bench/backend-load/run.sh [SECONDS_PER_RUN (5)]
#   env: CONNECTIONS (64), LOGIN_CONNECTIONS (16), ITERATIONS (600000, the production PBKDF2 setting), WARMUP (1), ROUNDS (5),
#        FLOOD_CONNECTIONS (200), REAL_USERS (8), TIMING_SAMPLES (200), FLOOD_SECONDS (15),
#        FLOOD_BASELINE (unset; 1 also floods a second backend with the per-address limits out of reach)
set -euo pipefail

ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
HERE="$ROOT/bench/backend-load"
LOG="$(mktemp /tmp/tervana-load-build.XXXXXX)"
trap 'rm -f "$LOG"' EXIT

echo "Building the backend and the load client (Release)..." >&2
for project in "$ROOT/src/Tervana.Backend" "$HERE"; do
  dotnet build "$project" -c Release -nologo -v quiet >"$LOG" 2>&1 || { cat "$LOG"; exit 1; }
done

dotnet "$HERE/bin/Release/net10.0/Tervana.Bench.BackendLoad.dll" \
  --backend-dll "$ROOT/src/Tervana.Backend/bin/Release/net10.0/Tervana.Backend.dll" \
  --seconds "${1:-5}" --warmup "${WARMUP:-1}" --rounds "${ROUNDS:-5}" \
  --connections "${CONNECTIONS:-64}" --login-connections "${LOGIN_CONNECTIONS:-16}" \
  --iterations "${ITERATIONS:-600000}" --flood-connections "${FLOOD_CONNECTIONS:-200}" --real-users "${REAL_USERS:-8}" --timing-samples "${TIMING_SAMPLES:-200}" --flood-seconds "${FLOOD_SECONDS:-15}" ${FLOOD_BASELINE:+--flood-baseline}

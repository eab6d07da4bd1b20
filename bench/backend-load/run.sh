#!/usr/bin/env bash
# Load figures of the backend on loopback: a constant endpoint, "/lumoApp/home" with a valid token and
# "/lumoApp/login" with the right password, each alone and then home and login together.
# Usage: bench/backend-load/run.sh [SECONDS_PER_RUN]   (env: PORT, HOME_CONNECTIONS, LOGIN_CONNECTIONS, ITERATIONS)
set -euo pipefail

SECONDS_PER_RUN="${1:-10}"
PORT="${PORT:-5091}"
HOME_CONNECTIONS="${HOME_CONNECTIONS:-64}"
LOGIN_CONNECTIONS="${LOGIN_CONNECTIONS:-16}"
ITERATIONS="${ITERATIONS:-600000}"   # the production PBKDF2 setting
PHONE=13900000001
PASSWORD=Bench-Pass-2468
ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
BASE="http://127.0.0.1:$PORT"
WORK="$(mktemp -d /tmp/tervana-bench.XXXXXX)"
SERVER_PID=""

cleanup() {
  if [[ -n "$SERVER_PID" ]] && kill -0 "$SERVER_PID" 2>/dev/null; then
    kill "$SERVER_PID" 2>/dev/null || true
    wait "$SERVER_PID" 2>/dev/null || true
  fi
  rm -rf "$WORK"
}
trap cleanup EXIT

if ! command -v wrk >/dev/null; then
  echo "Installing wrk..." >&2
  SUDO=""; [[ $(id -u) -ne 0 ]] && SUDO=sudo
  $SUDO apt-get install -y wrk >/dev/null 2>&1 || { $SUDO apt-get update >/dev/null && $SUDO apt-get install -y wrk >/dev/null; }
fi

echo "Building the backend (Release)..." >&2
dotnet build "$ROOT/src/Tervana.Backend" -c Release -nologo -v quiet >"$WORK/build.log" 2>&1 || { cat "$WORK/build.log"; exit 1; }
DLL="$ROOT/src/Tervana.Backend/bin/Release/net10.0/Tervana.Backend.dll"

dotnet "$DLL" --urls "$BASE" --data-dir "$WORK/data" --pbkdf2-iterations "$ITERATIONS" >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
for _ in $(seq 1 100); do
  curl -fs "$BASE/health" >/dev/null 2>&1 && break
  kill -0 "$SERVER_PID" 2>/dev/null || { cat "$WORK/server.log"; exit 1; }
  sleep 0.1
done

post() { curl -fs -X POST "$BASE$1" -H 'Content-Type: application/json' -d "$2"; }
member() { sed -n "s/.*\"$1\":\"\([^\"]*\)\".*/\1/p"; }

# One account with a password: a set-password code creates it.
SMS_ID=$(post /lumoApp/sendSms "{\"phone\":\"$PHONE\",\"smsType\":\"ForgotPassword\",\"channel\":\"Tervana\"}" | member smsId)
CODE=""
for _ in $(seq 1 50); do
  CODE=$(sed -n "s/.*SMS code for $PHONE (ForgotPassword): \([0-9]\{6\}\).*/\1/p" "$WORK/server.log" | tail -1)
  [[ -n "$CODE" ]] && break
  sleep 0.1
done
post /lumoApp/setPassword "{\"phone\":\"$PHONE\",\"smsId\":\"$SMS_ID\",\"channel\":\"Tervana\",\"code\":\"$CODE\",\"pwd\":\"$PASSWORD\"}" | grep -q '"code":200'
TOKEN=$(post /lumoApp/login "{\"phone\":\"$PHONE\",\"channel\":\"Tervana\",\"pwd\":\"$PASSWORD\"}" | member token)
[[ -n "$TOKEN" ]] || { echo "could not sign in" >&2; exit 1; }

cat >"$WORK/home.lua" <<LUA
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
wrk.headers["LUMO_APP_ACCESS_TOKEN"] = "$TOKEN"
LUA

# Login replies are HTTP 200 either way; count the envelopes that are not a success.
cat >"$WORK/login.lua" <<LUA
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
wrk.body = '{"phone":"$PHONE","channel":"Tervana","pwd":"$PASSWORD"}'
local threads = {}
function setup(thread) table.insert(threads, thread) end
function init() refused = 0 end
function response(status, headers, body)
  if not string.find(body, '"code":200', 1, true) then refused = refused + 1 end
end
function done()
  local total = 0
  for _, t in ipairs(threads) do total = total + t:get("refused") end
  io.write(string.format("Refused envelopes: %d\n", total))
end
LUA

run_wrk() { # name threads connections script-or-empty path
  local name=$1 threads=$2 connections=$3 script=$4 path=$5
  local args=(-t"$threads" -c"$connections" -d"${SECONDS_PER_RUN}s" --timeout 10s --latency)
  [[ -n "$script" ]] && args+=(-s "$script")
  wrk "${args[@]}" "$BASE$path" >"$WORK/$name.out" 2>&1
}

summary() { # name label
  local out="$WORK/$1.out"
  local rps p99 errors
  rps=$(awk '/^Requests\/sec:/ {print $2}' "$out")
  p99=$(awk '$1 == "99%" {print $2}' "$out")
  errors=$(awk '/Non-2xx/ {n += $NF} /Socket errors/ {gsub(",", ""); n += $4 + $6 + $8 + $10} /Refused envelopes/ {n += $3} END {print n + 0}' "$out")
  printf "%-28s %12s %10s %8s\n" "$2" "$rps" "$p99" "$errors"
}

echo "Running wrk, ${SECONDS_PER_RUN}s per run, on $(nproc) cores (server and wrk share them)..." >&2
run_wrk bare 4 "$HOME_CONNECTIONS" "" /health
run_wrk home 4 "$HOME_CONNECTIONS" "$WORK/home.lua" /lumoApp/home
run_wrk login 2 "$LOGIN_CONNECTIONS" "$WORK/login.lua" /lumoApp/login
# Together: does a crowd of sign-ins starve the cheap requests?
run_wrk login_mixed 2 "$LOGIN_CONNECTIONS" "$WORK/login.lua" /lumoApp/login &
MIXED=$!
run_wrk home_mixed 4 "$HOME_CONNECTIONS" "$WORK/home.lua" /lumoApp/home
wait "$MIXED"

echo
echo "PBKDF2 iterations: $ITERATIONS; home/bare: $HOME_CONNECTIONS connections, login: $LOGIN_CONNECTIONS connections"
printf "%-28s %12s %10s %8s\n" "run" "req/s" "p99" "errors"
summary bare "bare constant (/health)"
summary home "home alone"
summary login "login alone"
summary home_mixed "home, during login load"
summary login_mixed "login, during home load"
bare=$(awk '/^Requests\/sec:/ {print $2}' "$WORK/bare.out")
home=$(awk '/^Requests\/sec:/ {print $2}' "$WORK/home.out")
awk -v h="$home" -v b="$bare" 'BEGIN { printf "home / bare throughput: %.2f (goal >= 0.50)\n", h / b }'

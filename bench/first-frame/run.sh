#!/usr/bin/env bash
# Time to the first frame, whole process: each build runs for one frame (--frames 1) under /usr/bin/time
# with a fresh data folder (a first run: embedded backend, no remembered renderer). Builds take turns
# round by round, so a changing machine load hits them alike; prints each build's median and its runs.
#
#   bash bench/first-frame/run.sh [ROUNDS] [NAME=path/to/Tervana.dll[@gpu] ...]
#
# Without builds named it publishes this tree for linux-x64 twice (ReadyToRun, as released, and JIT) and
# compares them with a bare window. "@gpu" seeds the data folder with a graphics card's name, so that run
# asks for multisampling. Needs a display; without one it runs itself under xvfb-run.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
    exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"
fi
rounds=${1:-15}
[ $# -gt 0 ] && shift
builds=("$@")
if [ ${#builds[@]} -eq 0 ]; then
    out=$(mktemp -d)
    trap 'rm -rf "$out"' EXIT
    dotnet publish "$root/src/Tervana.App/Tervana.App.csproj" -c Release -r linux-x64 --self-contained false -o "$out/r2r" >/dev/null
    dotnet publish "$root/src/Tervana.App/Tervana.App.csproj" -c Release -r linux-x64 --self-contained false \
        -p:PublishReadyToRun=false -o "$out/jit" >/dev/null
    dotnet build "$here/Tervana.Bench.BareWindow.csproj" -c Release -o "$out/bare" >/dev/null
    builds=("bare=$out/bare/Tervana.Bench.BareWindow.dll" "jit=$out/jit/Tervana.dll" "ready-to-run=$out/r2r/Tervana.dll")
fi

declare -A times
for _ in $(seq 1 "$rounds"); do
    for build in "${builds[@]}"; do
        name=${build%%=*}
        dll=${build#*=}
        d=$(mktemp -d)
        if [[ $dll == *@gpu ]]; then dll=${dll%@gpu}; echo "Test GPU" > "$d/renderer.txt"; fi
        /usr/bin/time -f "%e" -o "$d.time" dotnet "$dll" --data-dir "$d" --frames 1 >/dev/null 2>&1
        times[$name]+="$(tail -1 "$d.time") "
        rm -rf "$d" "$d.time"
    done
done
for build in "${builds[@]}"; do
    name=${build%%=*}
    tr ' ' '\n' <<<"${times[$name]}" | sort -n | awk -v n="$name" 'NF { a[++k] = $1 }
        END { m = (k % 2) ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2
              printf "%-14s median %.3f s over %d runs:", n, m, k; for (i = 1; i <= k; i++) printf " %s", a[i]; printf "\n" }'
done

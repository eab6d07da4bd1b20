#!/usr/bin/env bash
# Time to the first frame, whole process: each build runs for one frame (--frames 1) under /usr/bin/time
# with a fresh data folder (a first run: no remembered renderer). Builds take turns round by round, so a
# changing machine load hits them alike; prints each build's median wall and CPU time and its runs.
#
#   bash bench/first-frame/run.sh [ROUNDS] [NAME=path/to/executable-or.dll[@gpu] ...]
#
# Without builds named it publishes this tree for linux-x64 as released (self-contained, ReadyToRun), the
# same without ReadyToRun (JIT), and a bare window the same way as the release, and compares them. "@gpu"
# seeds the data folder with a graphics card's name, so that run asks for multisampling. Needs a display;
# without one it runs itself under xvfb-run.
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
    dotnet publish "$root/src/Tervana.App/Tervana.App.csproj" -c Release -r linux-x64 --self-contained true -o "$out/r2r" >/dev/null
    dotnet publish "$root/src/Tervana.App/Tervana.App.csproj" -c Release -r linux-x64 --self-contained true \
        -p:PublishReadyToRun=false -o "$out/jit" >/dev/null
    dotnet publish "$here/Tervana.Bench.BareWindow.csproj" -c Release -r linux-x64 --self-contained true \
        -p:PublishReadyToRun=true -o "$out/bare" >/dev/null
    builds=("bare=$out/bare/Tervana.Bench.BareWindow" "jit=$out/jit/Tervana" "ready-to-run=$out/r2r/Tervana")
fi

declare -A times cpus
for _ in $(seq 1 "$rounds"); do
    for build in "${builds[@]}"; do
        name=${build%%=*}
        dll=${build#*=}
        d=$(mktemp -d)
        if [[ $dll == *@gpu ]]; then dll=${dll%@gpu}; echo "Test GPU" > "$d/renderer.txt"; fi
        run=("$dll")
        [[ $dll == *.dll ]] && run=(dotnet "$dll")
        /usr/bin/time -f "%e %U %S" -o "$d.time" "${run[@]}" --data-dir "$d" --frames 1 >/dev/null 2>&1
        read -r wall user sys < <(tail -1 "$d.time")
        times[$name]+="$wall "
        cpus[$name]+="$(awk -v u="$user" -v s="$sys" 'BEGIN { printf "%.2f", u + s }') "
        rm -rf "$d" "$d.time"
    done
done
median() {
    tr ' ' '\n' <<<"$2" | sort -n | awk -v n="$1" 'NF { a[++k] = $1 }
        END { m = (k % 2) ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2
              printf "%-22s median %.3f s over %d runs:", n, m, k; for (i = 1; i <= k; i++) printf " %s", a[i]; printf "\n" }'
}
for build in "${builds[@]}"; do
    name=${build%%=*}
    median "$name wall" "${times[$name]}"
    median "$name cpu" "${cpus[$name]}"
done

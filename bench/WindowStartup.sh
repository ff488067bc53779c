#!/usr/bin/env bash
# Start-up of the game window against an empty MonoGame window of the same size: wall time from
# process start to the second drawn frame (both quit there) and peak resident memory, RUNS runs each
# under one Xvfb server. Needs Xvfb and GNU time.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-10}

# R2R=1 compares ahead-of-time (ReadyToRun) published builds of both instead of plain Release builds.
if [ "${R2R:-0}" = 1 ]; then
    out_dir=$(mktemp -d)
    dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out_dir/game" src/desktop -v q -nologo >/dev/null
    dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$out_dir/empty" bench/EmptyWindow -v q -nologo >/dev/null
    game=("$out_dir/game/Palabras.Desktop" --exit-after-frames 2 --data-dir "$(mktemp -d)")
    empty=("$out_dir/empty/EmptyWindow")
else
    dotnet build -c Release src/desktop -v q -nologo >/dev/null
    dotnet build -c Release bench/EmptyWindow -v q -nologo >/dev/null
    game=(src/desktop/bin/Release/net10.0/Palabras.Desktop --exit-after-frames 2 --data-dir "$(mktemp -d)")
    empty=(bench/EmptyWindow/bin/Release/net10.0/EmptyWindow)
fi

display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
out=$(mktemp)
trap 'kill $xvfb; rm -f "$out"' EXIT
sleep 1
export DISPLAY=$display ALSOFT_DRIVERS=null

measure() {
    local name=$1; shift
    local walls=() mems=()
    "$@" >/dev/null 2>&1 # warm the file cache
    for _ in $(seq "$runs"); do
        /usr/bin/time -o "$out" -f '%e %M' "$@" >/dev/null 2>&1
        read -r wall mem < <(tail -1 "$out")
        walls+=("$wall"); mems+=("$mem")
    done
    local mw mm
    mw=$(printf '%s\n' "${walls[@]}" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}')
    mm=$(printf '%s\n' "${mems[@]}" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}')
    echo "$name $mw $mm"
}

# Process start (just before exec) to the first frame on screen, from the stamp both programs print.
first_frame() {
    local name=$1; shift
    local times=()
    for _ in $(seq "$runs"); do
        local start=${EPOCHREALTIME/[.,]/}
        local shown
        shown=$(PALABRAS_PRESENT_STAMPS=1 "$@" 2>&1 >/dev/null | awk '$1 == "presented" && $2 == 1 {print $3; exit}')
        times+=("$(echo "($shown / 1000 - $start) / 1000000" | bc -l)")
    done
    printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {printf "%.3f\n", (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'
}

gf=$(first_frame game "${game[@]}")
ef=$(first_frame empty "${empty[@]}")
sf=$(first_frame sprite "${empty[@]}" --sprite)
g=$(measure game "${game[@]}")
e=$(measure empty "${empty[@]}")
read -r _ gw gm <<<"$g"
read -r _ ew em <<<"$e"
printf '%-14s %10s %14s\n' "" "wall (s)" "peak RSS (MiB)"
printf '%-14s %10s %14.1f\n' "empty window" "$ew" "$(echo "$em / 1024" | bc -l)"
printf '%-14s %10s %14.1f\n' "Palabras" "$gw" "$(echo "$gm / 1024" | bc -l)"
printf '%-14s %10.2f %14.2f\n' "ratio" "$(echo "$gw / $ew" | bc -l)" "$(echo "$gm / $em" | bc -l)"
printf '%-14s %10s\n' "" "first frame (s)"
printf '%-14s %10s\n' "empty window" "$ef"
printf '%-14s %10s\n' "one sprite" "$sf"
printf '%-14s %10s\n' "Palabras" "$gf"
printf '%-14s %10.2f\n' "ratio" "$(echo "$gf / $ef" | bc -l)"
echo "(median of $runs runs each; wall is the whole run, first frame is process start to the first frame on screen)"

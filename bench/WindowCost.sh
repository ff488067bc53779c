#!/usr/bin/env bash
# What the game costs a machine, side by side with an empty MonoGame window built the same way, in one run:
#   start-up  process start to the first frame on screen: the launch scene (the default start) and the
#             menu (--scene Game), against the empty window's first frame; median of RUNS runs;
#   memory    peak resident memory (GNU time) of those runs to their second frame, and of the whole
#             measuring run below against the empty window drawing a full-window texture as long;
#   CPU       share of one core (user + system ticks from /proc/PID/stat) over SECONDS seconds: the menu
#             at rest, the play screen at rest (reached with the key "1", the first category's shortcut),
#             and minimised (xdotool windowunmap), against the empty window clearing at 60 frames a
#             second and drawing one full-window texture at 60 frames a second;
#   stalls    the longest time between two frames in the first ten seconds after the first frame (the
#             launch, the game scene taking over, the menu), from the game's "worst frame" line.
# MODES lists the builds to measure: "run" (the Debug build `dotnet run` makes), "release" (plain Release
# build), "publish" (self-contained ReadyToRun publish for linux-x64, as the win-x64 archive ships),
# "aot" (Native AOT publish for linux-x64, as the linux-x64 archive ships).
# Needs Xvfb, xdotool and GNU time.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-7}
seconds=${SECONDS_AT_REST:-5}
modes=${MODES:-run publish}

display=:$((90 + RANDOM % 100))
Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
work=$(mktemp -d)
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=$display ALSOFT_DRIVERS=null

median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

# Process start (just before exec) to the first frame on screen, from the stamp both programs print.
first_frame() {
    local times=()
    for _ in $(seq "$runs"); do
        local start=${EPOCHREALTIME/[.,]/}
        local shown
        shown=$(PALABRAS_PRESENT_STAMPS=1 "$@" 2>&1 >/dev/null | awk '$1 == "presented" && $2 == 1 {print $3; exit}')
        times+=("$(echo "($shown / 1000 - $start) / 1000000" | bc -l)")
    done
    printf "%s\n" "${times[@]}" | median | awk "{printf \"%.3f\", \$1}"
}

# Peak resident memory in MiB of runs to the second frame.
peak_memory() {
    local mems=()
    for _ in $(seq "$runs"); do
        /usr/bin/time -o "$work/time" -f '%M' "$@" >/dev/null 2>&1
        mems+=("$(tail -1 "$work/time")")
    done
    printf '%s\n' "${mems[@]}" | median | awk '{printf "%.1f", $1 / 1024}'
}

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

# Per cent of one core the process uses over the next $seconds seconds.
cpu() {
    local pid=$1 before after
    before=$(ticks "$pid")
    sleep "$seconds"
    after=$(ticks "$pid")
    echo "($after - $before) / $seconds" | bc -l | awk '{printf "%.0f", $1}'
}

# Frames presented a second between two moments, from the game's PALABRAS_FRAME_STATS lines.
fps_between() {
    awk -v from="$2" -v to="$3" '$1 == "frames" && $4 >= from && $4 <= to {if (!n++) {f0 = $2; t0 = $4}; f1 = $2; t1 = $4}
        END {printf "%.0f", (t1 > t0 ? (f1 - f0) / ((t1 - t0) / 1e9) : 0)}' "$1"
}

now_ns() { echo "${EPOCHREALTIME/[.,]/}000"; }

window_of() {
    local id=""
    for _ in $(seq 100); do
        id=$(xdotool search --name "^$1\$" 2>/dev/null | head -1) && [ -n "$id" ] && break
        sleep 0.1
    done
    echo "$id"
}

measure_mode() {
    local mode=$1 game_cmd empty_cmd
    case $mode in
        run)
            dotnet build src/desktop -v q -nologo >/dev/null
            dotnet build bench/EmptyWindow -v q -nologo >/dev/null
            game_cmd=(src/desktop/bin/Debug/net10.0/Palabras.Desktop)
            empty_cmd=(bench/EmptyWindow/bin/Debug/net10.0/EmptyWindow) ;;
        release)
            dotnet build -c Release src/desktop -v q -nologo >/dev/null
            dotnet build -c Release bench/EmptyWindow -v q -nologo >/dev/null
            game_cmd=(src/desktop/bin/Release/net10.0/Palabras.Desktop)
            empty_cmd=(bench/EmptyWindow/bin/Release/net10.0/EmptyWindow) ;;
        publish)
            dotnet publish -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -o "$work/game" src/desktop -v q -nologo >/dev/null
            dotnet publish -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true -o "$work/empty" bench/EmptyWindow -v q -nologo >/dev/null
            game_cmd=("$work/game/Palabras.Desktop")
            empty_cmd=("$work/empty/EmptyWindow") ;;
        aot)
            dotnet publish -c Release -r linux-x64 --self-contained true -p:PublishAot=true -o "$work/game-aot" src/desktop -v q -nologo >/dev/null
            dotnet publish -c Release -r linux-x64 --self-contained true -p:PublishAot=true -o "$work/empty-aot" bench/EmptyWindow -v q -nologo >/dev/null
            game_cmd=("$work/game-aot/Palabras.Desktop")
            empty_cmd=("$work/empty-aot/EmptyWindow") ;;
        *) echo "unknown mode $mode" >&2; exit 2 ;;
    esac
    local data=$work/data-$mode
    mkdir -p "$data"
    local game=("${game_cmd[@]}" --data-dir "$data")
    "${game[@]}" --exit-after-frames 2 >/dev/null 2>&1 # warm the file cache
    "${empty_cmd[@]}" >/dev/null 2>&1

    local ef lf mf em lm mm
    ef=$(first_frame "${empty_cmd[@]}")
    lf=$(first_frame "${game[@]}" --exit-after-frames 2)
    mf=$(first_frame "${game[@]}" --scene Game --exit-after-frames 2)
    em=$(peak_memory "${empty_cmd[@]}")
    lm=$(peak_memory "${game[@]}" --exit-after-frames 2)
    mm=$(peak_memory "${game[@]}" --scene Game --exit-after-frames 2)

    # CPU of the reference windows.
    local run_for=$((seconds + 3)) empty_cpu tex_cpu
    "${empty_cmd[@]}" --fps 60 --seconds "$run_for" >/dev/null 2>&1 &
    local pid=$!
    sleep 2; empty_cpu=$(cpu $pid); wait $pid
    /usr/bin/time -o "$work/time-tex" -f '%M' "${empty_cmd[@]}" --texture --fps 60 --seconds $((3 * seconds + 12)) >/dev/null 2>&1 &
    local timed_tex=$!
    sleep 2; tex_cpu=$(cpu "$(pgrep -P $timed_tex | head -1)"); wait $timed_tex
    local tex_mem
    tex_mem=$(awk '{printf "%.1f", $1 / 1024}' "$work/time-tex")

    # The game: menu at rest, the play screen at rest, minimised; one run, its peak memory over all of it.
    local stats=$work/stats-$mode
    PALABRAS_FRAME_STATS=1 /usr/bin/time -o "$work/time-game" -f '%M' "${game[@]}" --exit-after $((3 * seconds + 14)) >/dev/null 2>"$stats" &
    local timed=$!
    local gid
    gid=$(window_of Palabras)
    pid=$(pgrep -P $timed | head -1)
    sleep 4.5 # the launch animation and the fade into the menu
    # SDL may replace its first window while the graphics device starts: take the one mapped now.
    gid=$(xdotool search --onlyvisible --name '^Palabras$' | tail -1)
    local t0 t1 t2 t3 t4 t5 menu_cpu play_cpu min_cpu
    t0=$(now_ns); menu_cpu=$(cpu "$pid"); t1=$(now_ns)
    xdotool key --window "$gid" 1
    sleep 4 # the countdown and the first question's entrance
    t2=$(now_ns); play_cpu=$(cpu "$pid"); t3=$(now_ns)
    xdotool windowunmap "$gid"
    sleep 1
    t4=$(now_ns); min_cpu=$(cpu "$pid"); t5=$(now_ns)
    xdotool windowmap "$gid"
    wait $timed || true
    local game_mem menu_fps play_fps min_fps worst
    worst=$(awk '$1 == "worst" && $2 == "frame" {printf "%s ms at %s s", $3, $5}' "$stats")
    game_mem=$(awk '{printf "%.1f", $1 / 1024}' <(tail -1 "$work/time-game"))
    menu_fps=$(fps_between "$stats" "$t0" "$t1")
    play_fps=$(fps_between "$stats" "$t2" "$t3")
    min_fps=$(fps_between "$stats" "$t4" "$t5")

    echo "== $mode build (median of $runs runs; CPU over $seconds s, % of one core) =="
    printf '%-34s %12s %12s %8s\n' "" "Palabras" "empty window" "ratio"
    printf '%-34s %12s %12s %8.2f\n' "first frame, launch scene (s)" "$lf" "$ef" "$(echo "$lf / $ef" | bc -l)"
    printf '%-34s %12s %12s %8.2f\n' "first frame, menu (s)" "$mf" "$ef" "$(echo "$mf / $ef" | bc -l)"
    printf '%-34s %12s %12s %8.2f\n' "peak memory to frame 2, launch (MiB)" "$lm" "$em" "$(echo "$lm / $em" | bc -l)"
    printf '%-34s %12s %12s %8.2f\n' "peak memory to frame 2, menu (MiB)" "$mm" "$em" "$(echo "$mm / $em" | bc -l)"
    printf '%-34s %12s %12s %8.2f\n' "peak memory, whole run (MiB)" "$game_mem" "$tex_mem" "$(echo "$game_mem / $tex_mem" | bc -l)"
    printf '%-34s %12s %12s\n' "CPU, empty window clearing, 60 fps" "" "$empty_cpu"
    printf '%-34s %12s %12s %8.2f\n' "CPU at rest, menu (fps $menu_fps)" "$menu_cpu" "$tex_cpu" "$(echo "$menu_cpu / $tex_cpu" | bc -l)"
    printf '%-34s %12s %12s %8.2f\n' "CPU at rest, play (fps $play_fps)" "$play_cpu" "$tex_cpu" "$(echo "$play_cpu / $tex_cpu" | bc -l)"
    printf '%-34s %12s\n' "CPU minimised (fps $min_fps)" "$min_cpu"
    printf '%-34s %s (aim: at most 50 ms)\n' "worst frame, first 10 s" "${worst:-not reported}"
    echo "(the empty window's CPU figures under Palabras are one full-window texture at 60 fps)"
}

for mode in $modes; do
    measure_mode "$mode"
done

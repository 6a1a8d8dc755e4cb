#!/usr/bin/env bash
# Window figures in one run, on a private Xvfb: the work per frame of an empty window and of level 9 (the flood)
# (the heaviest: the autoplay player pours its ~300 balls), the time from process start to the first
# drawn frame, and the peak memory of the level-15 run. Prints a Markdown table; the logs and the
# last-frame screenshots stay in the folder it names at the end.
#   bench/window-figures.sh [FRAMES]   (FRAMES for each measured run, default 900)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dll="$root/src/Trickle.Desktop/bin/play/Trickle.dll"
frames="${1:-900}"
[[ "$frames" =~ ^[1-9][0-9]*$ ]] || { echo "window-figures: FRAMES must be a whole number above 0, not '$frames'" >&2; exit 2; }
for tool in Xvfb dotnet /usr/bin/time; do
    command -v "$tool" >/dev/null 2>&1 || { echo "window-figures: needs $tool (./test installs Xvfb on Debian; /usr/bin/time is the 'time' package)" >&2; exit 1; }
done

# The program players run: ./trickle's own build (made or refreshed by asking it for its help).
"$root/trickle" --help >/dev/null

out="$(mktemp -d /tmp/trickle-window-figures.XXXXXX)"
xvfb_pid=""
cleanup() { [[ -n "$xvfb_pid" ]] && kill "$xvfb_pid" 2>/dev/null; wait 2>/dev/null || true; }
trap cleanup EXIT

# A free display number of our own, away from the ones xvfb-run -a takes.
display=""
for ((n = 900 + RANDOM % 100; n < 1100; n++)); do
    [[ -e "/tmp/.X11-unix/X$n" || -e "/tmp/.X$n-lock" ]] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >"$out/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do
        [[ -e "/tmp/.X11-unix/X$n" ]] && break
        kill -0 "$xvfb_pid" 2>/dev/null || break
        sleep 0.05
    done
    if [[ -e "/tmp/.X11-unix/X$n" ]] && kill -0 "$xvfb_pid" 2>/dev/null; then
        display=":$n"
        break
    fi
    xvfb_pid=""
done
[[ -n "$display" ]] || { echo "window-figures: could not start Xvfb" >&2; exit 1; }
export DISPLAY="$display" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# run NAME ARGS...: one game run with its own data folder, under /usr/bin/time -v; stdout+stderr to NAME.out.
run() {
    local name="$1"
    shift
    /usr/bin/time -v -o "$out/$name.time" dotnet "$dll" --data-dir "$out/$name-data" "$@" >"$out/$name.out" 2>&1 || {
        echo "window-figures: the $name run failed; see $out/$name.out" >&2
        tail -5 "$out/$name.out" >&2
        exit 1
    }
}

# field NAME WORD: a number from NAME's frame-report line ("mean 1.234 ms" -> 1.234).
field() { grep -m1 '^frame report:' "$out/$1.out" | sed -E "s/.*work per frame over [0-9]+: .*$2 ([0-9.]+) ms.*/\1/"; }
measured() { grep -m1 '^frame report:' "$out/$1.out" | sed -E 's/.*work per frame over ([0-9]+):.*/\1/'; }
warmup() { grep -m1 '^frame report:' "$out/$1.out" | sed -E 's/.*\(([0-9]+) warm-up: mean ([0-9.]+) ms, max ([0-9.]+) ms.*/\1 frames, mean \2 ms, max \3 ms/'; }
allocated() { grep -m1 '^frame report:' "$out/$1.out" | sed -E 's/.*allocated ([0-9]+) B per frame.*/\1/'; }
max_rss_mb() { awk -F': ' '/Maximum resident set size/ { printf "%.0f", $2 / 1024 }' "$out/$1.time"; }

run empty --empty --frame-report --exit-after-frames "$frames" --screenshot "$out/empty.png"
run flood --level 9 --autoplay --frame-report --exit-after-frames "$frames" --screenshot "$out/flood.png"
for r in empty flood; do
    grep -q '^frame report:.*work per frame' "$out/$r.out" || { echo "window-figures: no frame report from the $r run; see $out/$r.out" >&2; exit 1; }
done

# Start-up: process start to the exit after the first drawn frame of level 9 (the flood), median of five.
starts=()
for i in 1 2 3 4 5; do
    t0=$(date +%s%N)
    run "start$i" --level 9 --exit-after-frames 1
    t1=$(date +%s%N)
    starts+=($(((t1 - t0) / 1000000)))
done
mapfile -t sorted < <(printf '%s\n' "${starts[@]}" | sort -n)
startup="${sorted[2]}"

won="no"
grep -q '\] Win$' "$out/flood-data/trickle.log" && won="yes"

echo "Window figures: $(date -u +%Y-%m-%d), Xvfb $display (Mesa software GL), $frames frames a run at a 60 fps cap, first 30 frames as warm-up"
echo
echo "| Run | Frames measured | Mean ms | Median ms | p95 ms | Max ms | Main thread B/frame | Peak RSS MB |"
echo "|---|---|---|---|---|---|---|---|"
for r in empty flood; do
    label="Empty window (\`--empty\`)"
    [[ "$r" == flood ]] && label="Level 9 (the flood), autoplay (\`--level 9 --autoplay\`)"
    echo "| $label | $(measured $r) | $(field $r mean) | $(field $r median) | $(field $r p95) | $(field $r max) | $(allocated $r) | $(max_rss_mb $r) |"
done
echo
echo "| Figure | Value |"
echo "|---|---|"
echo "| Start-up to the first drawn frame (the flood, process start to exit after frame 1), median of 5 | ${startup} ms (runs: ${starts[*]}) |"
echo "| Peak memory (max RSS) of the flood run | $(max_rss_mb flood) MB |"
echo "| Warm-up, empty window | $(warmup empty) |"
echo "| Warm-up, level 9 (the flood) | $(warmup flood) |"
echo "| Level 9 (the flood) won within the run (the pour reached the glass) | $won |"
echo
echo "Logs and last-frame screenshots: $out"

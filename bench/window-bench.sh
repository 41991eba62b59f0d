#!/bin/sh
# Plays every level's solution in a window under Xvfb at 540x960 and 720x1280, uncapped, and prints one table of
# the windowed --bench figures beside a plain Raylib baseline measured in the same run: each game run also dumps a
# frame every DUMP_EVERY game seconds from DUMP_AT (--dump-draws; by default from where the bench starts measuring),
# and bench/Haunt.RaylibBaseline replays those frames in turn.
# ratio = the game's mean frame / the baseline's mean frame (the same geometry, culled as the game culled it), each
# baseline run right after its game run; with REPEAT, the median of the runs' ratios.
# A crowded Level08 (four times its people and props, content/scenes/bench/Level08x4.json) plays Level08's solution.
#
#   bench/window-bench.sh [BUILD_DIR [OTHER_BUILD_DIR]]    (BUILD_DIR: a folder holding Haunt.dll)
#
# With a second build folder the same runs are made with it in the same session, so two builds are compared on one
# machine state. Environment: LEVELS (names, or SCENE:SOLUTION), SIZES, REPEAT (runs per row; the row shows the run
# of median game frame time and the median baseline), DUMP_AT and DUMP_EVERY, BASELINE_DIR.
set -eu
here=$(cd "$(dirname "$0")/.." && pwd)
builds="${1:-$here/src/Haunt.Desktop/bin/Release/net10.0} ${2:-}"
baseline="${BASELINE_DIR:-$here/bench/Haunt.RaylibBaseline/bin/Release/net10.0}/Haunt.RaylibBaseline.dll"
if [ ! -f "$baseline" ]; then
  dotnet build -c Release "$here/bench/Haunt.RaylibBaseline" >/dev/null
fi
default_levels=$(cd "$here/content/solutions" && ls Level*.json | sed 's/\.json$//' | sort | tr '\n' ' ')
levels="${LEVELS:-$default_levels bench/Level08x4:Level08}"
sizes="${SIZES:-540x960 720x1280}"
repeat="${REPEAT:-1}"
dump_at="${DUMP_AT:-2}"
dump_every="${DUMP_EVERY:-0.5}"
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :77 -screen 0 1280x1400x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb' EXIT
  export DISPLAY=:77
  sleep 1
fi
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill $xvfb' EXIT

field() { printf "%s\n" "$1" | tr ' ' '\n' | grep "^$2=" | cut -d= -f2; }

printf "%-10s %-9s %-5s %7s %8s %9s %7s %6s %9s %7s %7s %8s %8s %8s %6s %s\n" \
  level size build fps mean_ms worst1pct p99_ms calls vertices sim_ms draw_ms alloc_B base_fps base_ms ratio exit
uptime | sed 's/^/# /'
for entry in $levels; do
  scene=${entry%%:*}
  solution=${entry#*:}
  level=$(basename "$scene")
  for size in $sizes; do
    n=0
    for b in $builds; do
      n=$((n + 1))
      : >"$work/game" ; : >"$work/base" ; : >"$work/ratio"
      code=0
      r=0
      while [ $r -lt "$repeat" ]; do
        r=$((r + 1))
        data=$(mktemp -d)
        rm -f "$work/draws"
        out=$(dotnet "$b/Haunt.dll" --data-dir "$data" --scene "$scene" --script "$here/content/solutions/$solution.json" \
              --size "$size" --bench --dump-draws "$work/draws" --dump-at "$dump_at" --dump-every "$dump_every" 2>&1) && c=0 || c=$?
        rm -rf "$data"
        [ $c -eq 0 ] || code=$c
        line=$(printf "%s\n" "$out" | grep '^bench:' | tail -1)
        [ -n "$line" ] && printf "%s %s\n" "$(field "$line" mean_ms)" "$line" >>"$work/game"
        if [ -f "$work/draws" ]; then
          base=$(dotnet "$baseline" "$work/draws" --frames 1000 2>&1 | grep '^bench:' | tail -1) || true
          [ -n "$base" ] && printf "%s %s\n" "$(field "$base" mean_ms)" "$base" >>"$work/base"
          # Each run's own ratio: the baseline runs right after its game run, on about the same machine load.
          [ -n "$line" ] && [ -n "$base" ] && awk -v g="$(field "$line" mean_ms)" -v b="$(field "$base" mean_ms)" 'BEGIN { printf "%.3f\n", g / b }' >>"$work/ratio"
        fi
      done
      # The run of median game frame time, and the median baseline.
      line=$(sort -g "$work/game" | awk '{ a[NR] = $0 } END { if (NR) print a[int((NR + 1) / 2)] }' | cut -d' ' -f2-)
      base=$(sort -g "$work/base" | awk '{ a[NR] = $0 } END { if (NR) print a[int((NR + 1) / 2)] }' | cut -d' ' -f2-)
      mean=$(field "$line" mean_ms); base_ms=$(field "$base" mean_ms)
      ratio=$(sort -g "$work/ratio" | awk '{ a[NR] = $1 } END { if (NR) printf "%.2f", a[int((NR + 1) / 2)]; else print "-" }')
      printf "%-10s %-9s %-5s %7s %8s %9s %7s %6s %9s %7s %7s %8s %8s %8s %6s %s\n" "$level" "$size" "#$n" \
        "$(field "$line" fps)" "$mean" "$(field "$line" worst1pct_ms)" "$(field "$line" p99_ms)" "$(field "$line" draw_calls)" \
        "$(field "$line" vertices)" "$(field "$line" sim_ms)" "$(field "$line" draw_ms)" "$(field "$line" alloc_bytes_per_frame)" \
        "$(field "$base" fps)" "$base_ms" "$ratio" "$code"
    done
  done
done
uptime | sed 's/^/# /'

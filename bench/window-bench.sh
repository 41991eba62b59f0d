#!/bin/sh
# Plays every level's solution in a window under Xvfb at 540x960 and 720x1280, uncapped, and prints one
# table of the windowed --bench figures. With a second build folder the same runs are made with it in the
# same session, so that two builds are compared on one machine state.
#
#   bench/window-bench.sh [BUILD_DIR [OTHER_BUILD_DIR]]    (BUILD_DIR: a folder holding Haunt.dll)
set -eu
here=$(cd "$(dirname "$0")/.." && pwd)
builds="${1:-$here/src/Haunt.Desktop/bin/Release/net10.0} ${2:-}"
levels="${LEVELS:-Level01 Level02 Level03 Level04 Level05 Level06 Level07 Level08 Level09 Level10 Level11}"
sizes="${SIZES:-540x960 720x1280}"
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :77 -screen 0 1280x1400x24 >/dev/null 2>&1 &
  xvfb=$!
  trap 'kill $xvfb' EXIT
  export DISPLAY=:77
  sleep 1
fi
printf "%-8s %-9s %-6s %8s %8s %9s %7s %6s %9s %7s %7s %8s %s\n" level size build fps mean_ms worst1pct p99_ms calls vertices sim_ms draw_ms alloc_B exit
for level in $levels; do
  for size in $sizes; do
    n=0
    for b in $builds; do
      n=$((n + 1))
      data=$(mktemp -d)
      out=$(dotnet "$b/Haunt.dll" --data-dir "$data" --scene "$level" --script "$here/content/solutions/$level.json" \
            --size "$size" --bench 2>&1) && code=0 || code=$?
      rm -rf "$data"
      line=$(printf "%s\n" "$out" | grep '^bench:' | tail -1)
      get() { printf "%s\n" "$line" | tr ' ' '\n' | grep "^$1=" | cut -d= -f2; }
      fps=$(get fps); [ -n "$fps" ] || fps=$(printf "%s\n" "$out" | grep '^window:' | tr ' ' '\n' | grep '^fps=' | cut -d= -f2)
      printf "%-8s %-9s %-6s %8s %8s %9s %7s %6s %9s %7s %7s %8s %s\n" "$level" "$size" "#$n" "$fps" "$(get mean_ms)" "$(get worst1pct_ms)" \
        "$(get p99_ms)" "$(get draw_calls)" "$(get vertices)" "$(get sim_ms)" "$(get draw_ms)" "$(get alloc_bytes_per_frame)" "$code"
    done
  done
done

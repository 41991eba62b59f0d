#!/bin/sh
# Plays every level's solution and the crowded Level08 copies in a window under Xvfb at 540x960 and 720x1280,
# uncapped, and prints one table of the windowed --bench figures beside a plain Raylib baseline measured in the
# same run: each game run also dumps a frame every DUMP_EVERY game seconds from DUMP_AT (--dump-draws; by default
# from where the bench starts measuring), and bench/Haunt.RaylibBaseline replays those frames in turn right after.
# ratio = the game's mean frame / the baseline's mean frame (the same geometry, culled as the game culled it).
# Every figure is the median over REPEAT runs (default 3) with its spread, lowest-highest, beside it; the
# per-run lines are kept in OUT (default bench/out/window-DATE), so a table can be checked run by run.
#
#   bench/window-bench.sh [BUILD ...]
#
# BUILD is a folder holding the game's executable Haunt: by default the Release build of this tree
# (src/Haunt.Desktop/bin/Release/net10.0, built first), or an unpacked linux release from build/release.sh (what
# players get: trimmed, ahead-of-time compiled). Every build plays the content of this tree. With several builds
# their runs take turns, so a busy machine weighs on each alike. Environment: LEVELS (names, or SCENE:SOLUTION),
# SIZES, REPEAT, DUMP_AT, DUMP_EVERY, BASELINE_DIR, OUT.
set -eu
here=$(cd "$(dirname "$0")/.." && pwd)
if [ $# -eq 0 ]; then
  dotnet build -c Release "$here/src/Haunt.Desktop" >/dev/null
  set -- "$here/src/Haunt.Desktop/bin/Release/net10.0"
fi
baseline="${BASELINE_DIR:-$here/bench/Haunt.RaylibBaseline/bin/Release/net10.0}/Haunt.RaylibBaseline.dll"
if [ ! -f "$baseline" ]; then
  dotnet build -c Release "$here/bench/Haunt.RaylibBaseline" >/dev/null
fi
default_levels=$(cd "$here/content/solutions" && ls Level*.json | sed 's/\.json$//' | sort | tr '\n' ' ')
crowds="bench/Level08x4:Level08 bench/Level08x16:Level08 bench/Level08x64:Level08"
levels="${LEVELS:-$default_levels $crowds}"
sizes="${SIZES:-540x960 720x1280}"
repeat="${REPEAT:-3}"
dump_at="${DUMP_AT:-2}"
dump_every="${DUMP_EVERY:-0.5}"
out="${OUT:-$here/bench/out/window-$(date +%Y%m%d-%H%M%S)}"
mkdir -p "$out"
if [ -z "${DISPLAY:-}" ]; then
  Xvfb :77 -screen 0 1280x1400x24 >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY=:77
  sleep 1
fi
work=$(mktemp -d)
trap 'rm -rf "$work"; [ -n "${xvfb:-}" ] && kill $xvfb' EXIT

n=0
for b in "$@"; do n=$((n + 1)); printf "#%s %s\n" "$n" "$b"; done >"$out/builds"
printf "%s, %s cores, load before: %s\n" "$(date -u)" "$(nproc)" "$(cut -d' ' -f1-3 /proc/loadavg)" >"$out/machine"
for entry in $levels; do
  scene=${entry%%:*}
  solution=${entry#*:}
  level=$(basename "$scene")
  for size in $sizes; do
    r=0
    while [ $r -lt "$repeat" ]; do
      r=$((r + 1))
      n=0
      for b in "$@"; do
        n=$((n + 1))
        run="$out/$level-$size-b$n-r$r"
        data=$(mktemp -d)
        rm -f "$work/draws"
        "$b/Haunt" --content "$here/content" --data-dir "$data" --scene "$scene" --script "$here/content/solutions/$solution.json" \
          --size "$size" --bench --dump-draws "$work/draws" --dump-at "$dump_at" --dump-every "$dump_every" >"$work/log" 2>&1 && c=0 || c=$?
        rm -rf "$data"
        { echo "exit=$c"; grep '^bench:\|^stages:' "$work/log" | tail -2; } >"$run.game"
        if [ -f "$work/draws" ]; then
          dotnet "$baseline" "$work/draws" --frames 1000 2>&1 | grep '^bench:' | tail -1 >"$run.base" || true
        fi
      done
    done
  done
done
printf "%s, load after: %s\n" "$(date -u)" "$(cut -d' ' -f1-3 /proc/loadavg)" >>"$out/machine"
python3 "$here/bench/window-table.py" "$out"
echo "# per-run figures in $out"

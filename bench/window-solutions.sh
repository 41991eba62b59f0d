#!/bin/sh
# Plays every level's and VIP level's solution in a window, uncapped (--bench), several times at two window sizes,
# and prints how many tries each won. A scripted window run steps fixed 1/60 s frames, so every try must win
# whatever rate the window draws at; a try that does not is listed with its exit code and the end of its log.
#
#   bench/window-solutions.sh [TRIES [JOBS]]    (defaults 10 and 3; BUILD_DIR overrides the build folder)
set -eu
here=$(cd "$(dirname "$0")/.." && pwd)
tries="${1:-10}"
jobs="${2:-3}"
build="${BUILD_DIR:-$here/src/Haunt.Desktop/bin/Release/net10.0}"
scenes="${SCENES:-$(cd "$here/content/solutions" && ls Level*.json Vip*.json | sed 's/\.json$//')}"
sizes="540x960 720x1280"
work=$(mktemp -d)
pids=""
cleanup() { for p in $pids; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

# One virtual display per job so windows do not share a screen.
for j in $(seq 1 "$jobs"); do
  Xvfb ":$((90 + j))" -screen 0 1280x1400x24 >/dev/null 2>&1 &
  pids="$pids $!"
done
sleep 1

# The queue: one line per try.
for s in $scenes; do
  for t in $(seq 1 "$tries"); do
    size=$(echo $sizes | cut -d' ' -f$(( (t - 1) % 2 + 1 )))
    echo "$s $t $size"
  done
done > "$work/queue"

run_job() {
  j=$1
  i=0
  while read -r scene try size; do
    i=$((i + 1))
    [ $(( (i - 1) % jobs + 1 )) -eq "$j" ] || continue
    data="$work/data-$j-$i"
    mkdir -p "$data"
    DISPLAY=":$((90 + j))" dotnet "$build/Haunt.dll" --data-dir "$data" --scene "$scene" \
      --script "$here/content/solutions/$scene.json" --size "$size" --bench > "$data/out.txt" 2>&1 && code=0 || code=$?
    echo "$scene $try $size $code" >> "$work/results-$j"
    [ "$code" -eq 0 ] && rm -rf "$data" || tail -3 "$data/out.txt" | sed "s|^|  $scene #$try $size: |" >> "$work/failures-$j"
  done < "$work/queue"
}

runners=""
for j in $(seq 1 "$jobs"); do run_job "$j" & runners="$runners $!"; done
for p in $runners; do wait "$p"; done

printf "%-12s %s\n" scene "won/tries"
cat "$work"/results-* | awk '{ n[$1]++; if ($4 == 0) w[$1]++ } END { for (s in n) printf "%-12s %d/%d\n", s, w[s], n[s] }' | sort
total=$(cat "$work"/results-* | wc -l)
won=$(cat "$work"/results-* | awk '$4 == 0' | wc -l)
echo "all: $won/$total won"
cat "$work"/failures-* 2>/dev/null || true
[ "$won" -eq "$total" ]

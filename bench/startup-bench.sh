#!/usr/bin/env bash
# How fast level 1 reaches the screen: runs a linux release N times in a window under Xvfb, as a player
# starts it (the hub, which goes on to level 1 by itself), and prints the median seconds from the process's
# start to level 1's first frame on screen (the dark first frame of its fade from black) and to the frame where
# it is fully visible (the fade over), with the median of each part of the start-up.
#   bench/startup-bench.sh [-n RUNS] [-f] [RELEASE ...]
# -f: a first start (an empty data folder each run) instead of a returning player's.
# RELEASE is an unpacked release folder or a .tar.gz from build/release.sh; without one the current tree is
# published first. With several, their runs take turns, so a busy machine weighs on each alike.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=7
fresh=0
while [ $# -gt 0 ]; do
  case "$1" in -n) runs=$2; shift 2 ;; -f) fresh=1; shift ;; *) break ;; esac
done
releases=("$@")
if [ ${#releases[@]} -eq 0 ]; then
  build/release.sh linux-x64 > /dev/null
  releases=(build/out/Haunt-*-linux-x64)
fi

place=$(mktemp -d /tmp/haunt-startup-XXXXXX)
trap 'rm -rf "$place"' EXIT
games=()
for i in "${!releases[@]}"; do
  r=${releases[$i]}
  mkdir -p "$place/r$i"
  if [ -f "$r" ]; then tar -xzf "$r" -C "$place/r$i"; else cp -r "$r" "$place/r$i/"; fi
  games+=("$(ls -d "$place/r$i"/Haunt-*/ 2>/dev/null || ls -d "$place/r$i"/*/ | head -n 1)Haunt")
done

# One run: a returning player's data folder (made by a first run of the same release), the window until level 1 has shown.
one_run() {
  local game=$1 log=$2
  rm -rf "$place/data"
  [ "$fresh" = 1 ] || cp -r "$(dirname "$log")/seed-data" "$place/data"
  "$game" --data-dir "$place/data" --seconds 2 > "$log" 2>&1 || true
}

xvfb-run -a -s "-screen 0 540x960x24" bash -c "$(declare -f one_run); place='$place'; runs=$runs; fresh=$fresh; games=(${games[*]})
  for i in \"\${!games[@]}\"; do \"\${games[\$i]}\" --data-dir \"\$place/r\$i/seed-data\" --seconds 2 > /dev/null 2>&1 || true; done
  for n in \$(seq 1 \$runs); do
    for i in \"\${!games[@]}\"; do one_run \"\${games[\$i]}\" \"\$place/r\$i/run\$n.log\"; done
  done"

echo "startup: $runs runs each ($([ "$fresh" = 1 ] && echo "first starts" || echo "a returning player")), load average $(cut -d' ' -f1-3 /proc/loadavg), $(nproc) cores"
for i in "${!games[@]}"; do
  python3 - "$place/r$i" "${releases[$i]}" <<'EOF'
import glob, re, statistics, sys
folder, name = sys.argv[1], sys.argv[2]
totals, visible, parts = [], [], {}
for log in sorted(glob.glob(folder + "/run*.log")):
    text = open(log).read()
    m = re.search(r"First frame of Level01 on screen ([0-9.]+) s", text)
    if not m:
        print(f"{name}: {log} never showed level 1"); continue
    totals.append(float(m.group(1)))
    seen = re.search(r"Level01 fully visible on screen ([0-9.]+) s", text)
    if seen:
        visible.append(float(seen.group(1)))
    line = re.search(r"Start-up: (.*)", text)
    if line:
        for name_s in line.group(1).split(", "):
            key, value = name_s.rsplit(" ", 2)[0], float(name_s.rsplit(" ", 2)[1])
            parts.setdefault(key, []).append(value)
if not totals: sys.exit(1)
print(f"{name}: level 1's first frame on screen, median {statistics.median(totals):.3f} s (min {min(totals):.3f}, max {max(totals):.3f}, {len(totals)} runs)")
if visible:
    print(f"{name}: level 1 fully visible, median {statistics.median(visible):.3f} s (min {min(visible):.3f}, max {max(visible):.3f}, {len(visible)} runs)")
else:
    print(f"{name}: no run logged level 1 fully visible")
print("  medians: " + ", ".join(f"{k} {statistics.median(v):.3f} s" for k, v in parts.items()))
EOF
done

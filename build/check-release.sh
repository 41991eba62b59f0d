#!/usr/bin/env bash
# Checks a linux release archive as a player would meet it: unpacked into an empty folder outside the
# repository and run with no .NET SDK on the path. It must carry its licence and README and no debugger
# files, print its version, win level 1 from the hub, win every level by its solution (the trimmed build
# keeps every component the scenes name), and show the hub in a window (under Xvfb) with real colours.
#   build/check-release.sh build/out/Haunt-<version>-linux-x64.tar.gz
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
repo=$(cd "$(dirname "$0")/.." && pwd)
place=$(mktemp -d /tmp/haunt-release-XXXXXX)
trap 'rm -rf "$place"' EXIT
tar -xzf "$archive" -C "$place"
game=$(ls -d "$place"/Haunt-*/)Haunt
for file in LICENSE README.txt THIRD-PARTY-NOTICES.txt content/fonts/LICENSE-DejaVu.txt org.haunt.Haunt.metainfo.xml; do
  [ -f "$(dirname "$game")/$file" ] || { echo "release: the archive has no $file" >&2; exit 1; }
done
for file in createdump libmscordbi.so libmscordaccore.so; do
  [ ! -e "$(dirname "$game")/$file" ] || { echo "release: the archive carries the debugger file $file" >&2; exit 1; }
done
mkdir -p "$place/home" "$place/nobin"
play() { env -i HOME="$place/home" PATH="$place/nobin" "$game" "$@"; }

version=$(play --version)
expected="Haunt $(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$repo/Directory.Build.props" | head -n 1)"
[ "$version" = "$expected" ] || { echo "release: --version says '$version', not '$expected'" >&2; exit 1; }

content=$(dirname "$game")/content
data="$place/data"
solution=$(tr -d '\n' < "$content/solutions/Level01.json" | sed 's/^[[:space:]]*\[//; s/\][[:space:]]*$//')
printf '[ { "until_scene": "Level01", "timeout": 20 }, %s, { "until_hidden": "AdOverlay", "timeout": 10 } ]' "$solution" > "$place/hub.json"
play --headless --data-dir "$data" --script "$place/hub.json" > "$place/hub.log"
grep -q '"LevelIndex": 2' "$data/prefs.json" || { echo "release: the hub run did not win level 1" >&2; exit 1; }

won=0
for file in "$content"/solutions/Level*.json "$content"/solutions/Vip*.json; do
  [ -e "$file" ] || continue
  scene=$(basename "$file" .json)
  if ! play --headless --data-dir "$place/data-$scene" --scene "$scene" --script "$file" > "$place/$scene.log" 2>&1; then
    echo "release: $scene's solution does not win on the release build:" >&2
    tail -n 3 "$place/$scene.log" >&2
    exit 1
  fi
  won=$((won + 1))
done

shot="$place/hub.png"
xvfb-run -a -s "-screen 0 540x960x24" sh -c \
  'env -i HOME="$1" PATH="$2" DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" "$3" --data-dir "$4" --seconds 3 --screenshot "$5"' \
  sh "$place/home" "$place/nobin" "$game" "$place/data-window" "$shot" > /dev/null
python3 "$repo/.ci/colours.py" "$shot"
echo "release: $(basename "$archive"): $version, level 1 won from the hub, $won solutions won, hub shown in a window"

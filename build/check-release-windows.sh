#!/usr/bin/env bash
# Checks the Windows release archive as a player on Windows would meet it, under Wine (Debian's wine64) on a
# virtual screen: unpacked into an empty folder outside the repository, it must be a windowed program carrying
# its licence and README and no debugger files, print its version, win level 1 from the hub headless, and
# show the hub in a window with real colours.
#   build/check-release-windows.sh build/out/Haunt-<version>-win-x64.zip
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
repo=$(cd "$(dirname "$0")/.." && pwd)
wine=/usr/lib/wine/wine64
if [ ! -x "$wine" ] || ! command -v Xvfb >/dev/null 2>&1; then
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1; then sudo_cmd="sudo"; fi
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends wine64 xvfb xauth >/dev/null
fi
place=$(mktemp -d /tmp/haunt-winrelease-XXXXXX)
xvfb=""
finish() {
  WINEPREFIX="$place/prefix" /usr/lib/wine/wineserver -k 2>/dev/null || true
  [ -z "$xvfb" ] || kill "$xvfb" 2>/dev/null || true
  rm -rf "$place"
}
trap finish EXIT
(cd "$place" && python3 -m zipfile -e "$archive" .)
folder=$(ls -d "$place"/Haunt-*/)
fail() { echo "release: $*" >&2; exit 1; }

for file in Haunt.exe LICENSE.txt README.txt THIRD-PARTY-NOTICES.txt content/fonts/LICENSE-DejaVu.txt; do
  [ -f "$folder/$file" ] || fail "the archive has no $file"
done
for file in createdump.exe mscordbi.dll mscordaccore.dll Microsoft.DiaSymReader.Native.amd64.dll; do
  [ ! -e "$folder/$file" ] || fail "the archive carries the debugger file $file"
done
# PE subsystem 2 (windowed): a double-click opens no console beside the game.
subsystem=$(python3 -c 'import struct,sys; d=open(sys.argv[1],"rb").read(); print(struct.unpack_from("<H", d, struct.unpack_from("<I", d, 0x3C)[0] + 0x5C)[0])' "$folder/Haunt.exe")
[ "$subsystem" = 2 ] || fail "Haunt.exe is not a windowed program (PE subsystem $subsystem)"

# One virtual screen and one Wine prefix for every run; Wine's Z: drive is the root of this file system.
for n in $(seq 90 140); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || { display=$n; break; }; done
Xvfb ":$display" -screen 0 1024x1024x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
export DISPLAY=":$display" WINEPREFIX="$place/prefix" WINEDEBUG=-all
winpath() { printf 'Z:%s' "${1//\//\\}"; }
# The prefix is made without Wine's own .NET and browser (the game brings its runtime), so nothing asks to download them.
WINEDLLOVERRIDES="mscoree,mshtml=" timeout 300 "$wine" wineboot -i >/dev/null 2>&1
play() { (cd "$folder" && "$wine" Haunt.exe "$@"); }

version=$(play --version | tr -d '\r')
expected="Haunt $(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$repo/Directory.Build.props" | head -n 1)"
[ "$version" = "$expected" ] || fail "--version says '$version', not '$expected'"

solution=$(tr -d '\n' < "$folder/content/solutions/Level01.json" | sed 's/^[[:space:]]*\[//; s/\][[:space:]]*$//')
printf '[ { "until_scene": "Level01", "timeout": 20 }, %s, { "until_hidden": "AdOverlay", "timeout": 10 } ]' "$solution" > "$place/hub.json"
play --headless --data-dir "$(winpath "$place/data")" --script "$(winpath "$place/hub.json")" > "$place/hub.log" 2>&1 \
  || { tail -n 5 "$place/hub.log" >&2; fail "the headless hub run failed"; }
grep -q '"LevelIndex": 2' "$place/data/prefs.json" || fail "the headless hub run did not win level 1"

# The window stays open for a few seconds: long enough for the runtime to collect and free what it generated.
play --data-dir "$(winpath "$place/window")" --seconds 5 --screenshot "$(winpath "$place/hub.png")" > "$place/window.log" 2>&1 \
  || { tail -n 5 "$place/window.log" >&2; fail "the windowed start failed"; }
grep -q "Window open" "$place/window/log.txt" || fail "log.txt does not say the window opened"
python3 "$repo/.ci/colours.py" "$place/hub.png"
echo "release: $(basename "$archive"): $version under Wine, windowed program, level 1 won from the hub, hub shown in a window"

#!/usr/bin/env bash
# Builds self-contained releases of the game: build/release.sh [RID ...] (default: linux-x64).
# Each release is one folder, Haunt-<version>-<rid> (on macOS holding Haunt.app), packed as .tar.gz (Linux, macOS) or .zip (Windows),
# under build/out/. The runtime, the native raylib of the platform and content/ travel with the executable.
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)
out=build/out
mkdir -p "$out"
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "release.sh: no publish profile for '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
  name="Haunt-$version-$rid"
  dir="$out/$name"
  rm -rf "$dir"
  echo "release: publishing $name"
  dotnet publish src/Haunt.Desktop -p:PublishProfile="$rid" -o "$dir" --nologo -v q
  rm -f "$dir"/*.pdb "$dir"/*.xml
  mkdir -p "$dir/icons"
  cp build/icons/haunt-*.png "$dir/icons/"
  case "$rid" in
    linux-*)
      cp build/linux/haunt.desktop build/linux/install-desktop-entry.sh "$dir/"
      sed -e "s|@VERSION@|$version|" -e "s|@DATE@|$(date -u +%Y-%m-%d)|" build/linux/org.haunt.Haunt.metainfo.xml > "$dir/org.haunt.Haunt.metainfo.xml"
      ;;
    win-*) cp build/icons/haunt.ico "$dir/" ;;
  esac
  test -f "$dir/content/build.json" || { echo "release.sh: $name has no content/" >&2; exit 1; }
  case "$rid" in osx-*) python3 build/macos/make-app.py "$dir" "$version" ;; esac
  case "$rid" in
    win-*) (cd "$out" && rm -f "$name.zip" && python3 -m zipfile -c "$name.zip" "$name") ; echo "release: $out/$name.zip" ;;
    *) tar -czf "$out/$name.tar.gz" -C "$out" "$name" ; echo "release: $out/$name.tar.gz" ;;
  esac
done

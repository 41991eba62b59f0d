#!/usr/bin/env bash
# Builds self-contained releases of the game: build/release.sh [RID ...] (default: linux-x64).
# Each release is one folder, Haunt-<version>-<rid> (on macOS holding Haunt.app), packed as .tar.gz (Linux, macOS) or .zip (Windows),
# under build/out/. The runtime, the native raylib of the platform and content/ travel with the executable.
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)
# The day this version was made (the AppStream release date), set beside the version.
version_date=$(sed -n 's|.*<VersionDate>\(.*\)</VersionDate>.*|\1|p' Directory.Build.props | head -n 1)
[[ "$version_date" =~ ^[0-9]{4}-[0-9]{2}-[0-9]{2}$ ]] || { echo "release.sh: Directory.Build.props has no VersionDate (YYYY-MM-DD)" >&2; exit 1; }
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
  # The game's licence and a short README at the top of every archive; the licences of what it carries
  # (the runtime's and Jitter2's notices, from the packages the build used) under licenses/.
  packages=$(dotnet nuget locals global-packages --list | sed 's|^global-packages: ||')
  deps="$dir/Haunt.deps.json"
  runtime=$(sed -n "s|.*\"runtimepack.Microsoft.NETCore.App.Runtime.$rid/\([^\"]*\)\".*|\1|p" "$deps" | head -n 1)
  jitter=$(sed -n 's|.*"Jitter2/\([^"]*\)".*|\1|p' "$deps" | head -n 1)
  mkdir -p "$dir/licenses"
  cp "$packages/microsoft.netcore.app.runtime.$rid/$runtime/LICENSE.TXT" "$dir/licenses/dotnet-LICENSE.txt"
  cp "$packages/microsoft.netcore.app.runtime.$rid/$runtime/THIRD-PARTY-NOTICES.TXT" "$dir/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  cp "$packages/jitter2/$jitter/THIRD-PARTY-NOTICES.txt" "$dir/licenses/Jitter2-THIRD-PARTY-NOTICES.txt"
  cp THIRD-PARTY-NOTICES.txt "$dir/"
  case "$rid" in
    linux-*)
      cp LICENSE "$dir/"
      sed "s|@VERSION@|$version|" build/linux/README.txt > "$dir/README.txt"
      cp build/linux/haunt.desktop build/linux/install-desktop-entry.sh "$dir/"
      sed -e "s|@VERSION@|$version|" -e "s|@DATE@|$version_date|" build/linux/org.haunt.Haunt.metainfo.xml > "$dir/org.haunt.Haunt.metainfo.xml"
      ;;
    win-*)
      # Windows opens .txt files, and Notepad of older Windows shows only CRLF line ends.
      for text in LICENSE:LICENSE.txt build/windows/README.txt:README.txt THIRD-PARTY-NOTICES.txt:THIRD-PARTY-NOTICES.txt; do
        sed -e "s|@VERSION@|$version|" -e 's|$|\r|' "${text%%:*}" > "$dir/${text##*:}"
      done
      cp build/icons/haunt.ico "$dir/"
      ;;
    osx-*)
      cp LICENSE "$dir/"
      sed "s|@VERSION@|$version|" build/macos/README.txt > "$dir/README.txt"
      ;;
  esac
  test -f "$dir/content/build.json" || { echo "release.sh: $name has no content/" >&2; exit 1; }
  case "$rid" in osx-*) python3 build/macos/make-app.py "$dir" "$version" ;; esac
  case "$rid" in
    win-*) (cd "$out" && rm -f "$name.zip" && python3 -m zipfile -c "$name.zip" "$name") ; echo "release: $out/$name.zip" ;;
    *) tar -czf "$out/$name.tar.gz" -C "$out" "$name" ; echo "release: $out/$name.tar.gz" ;;
  esac
done

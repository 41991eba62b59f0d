#!/bin/sh
# Adds Haunt to the desktop's application menu for this user, pointing at this folder, with its icons and
# its AppStream description (what software centres show).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor"
metainfo="${XDG_DATA_HOME:-$HOME/.local/share}/metainfo"
mkdir -p "$apps" "$metainfo"
for png in "$here"/icons/haunt-*.png; do
  size=$(basename "$png" .png); size=${size#haunt-}
  mkdir -p "$icons/${size}x${size}/apps"
  cp "$png" "$icons/${size}x${size}/apps/haunt.png"
done
cp "$here/org.haunt.Haunt.metainfo.xml" "$metainfo/"
sed "s|^Exec=Haunt|Exec=\"$here/Haunt\"|" "$here/haunt.desktop" > "$apps/haunt.desktop"
echo "Haunt is in your application menu (desktop entry: $apps/haunt.desktop)"

#!/bin/sh
# Puts Ironline into the desktop's application menu: installs ironline.desktop and the icon for this user, with the
# entry pointing at the game in the folder this script sits in. Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications"
for size in 16 32 48 64 128 256 512; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/ironline-$size.png" "$data/icons/hicolor/${size}x${size}/apps/ironline.png"
done
# The game's folder may hold spaces: Exec quotes it, and the working folder is the game's own.
sed -e "s|^Exec=.*|Exec=\"$here/Ironline\"|" -e "s|^Icon=.*|Icon=ironline|" "$here/ironline.desktop" \
  | sed -e "/^Exec=/a Path=$here" > "$data/applications/ironline.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" >/dev/null 2>&1 || true
echo "Ironline is in the application menu: $data/applications/ironline.desktop"

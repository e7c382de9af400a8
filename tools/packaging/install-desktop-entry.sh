#!/bin/sh
# Adds Beanstead to the desktop's application menu for this user, starting the game from this folder.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/128x128/apps"
mkdir -p "$apps" "$icons"
cp "$here/beanstead.png" "$icons/beanstead.png"
sed -e "s|^Exec=.*|Exec=\"$here/Beanstead\"|" -e "s|^Icon=.*|Icon=$icons/beanstead.png|" -e "/^Icon=/a Path=$here" \
    "$here/beanstead.desktop" > "$apps/beanstead.desktop"
chmod +x "$apps/beanstead.desktop"
echo "Beanstead is in the application menu ($apps/beanstead.desktop)."

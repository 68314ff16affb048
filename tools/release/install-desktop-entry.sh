#!/bin/sh
# Adds Shaftfall to your desktop's application menu, run from where you unpacked it:
#   ./install-desktop-entry.sh          (undo: rm ~/.local/share/applications/shaftfall.desktop)
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/shaftfall.png" "$icons/shaftfall.png"
sed -e "s|^Exec=.*|Exec=\"$here/Shaftfall\"|" -e "s|^Icon=.*|Icon=$icons/shaftfall.png|" \
  "$here/shaftfall.desktop" > "$apps/shaftfall.desktop"
echo "Shaftfall is in your application menu ($apps/shaftfall.desktop)."

#!/bin/sh
# Adds Boulevard from this folder to the desktop's application menu, with its icon (for this user only).
# Run it again after moving the folder; remove-desktop-entry: rm the two files it names.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/boulevard.png" "$data/icons/hicolor/256x256/apps/boulevard.png"
# Exec and Path need the folder's full path; a space in it is quoted as the desktop entry format asks.
sed -e "s|^Exec=.*|Exec=\"$here/Boulevard\"|" -e "/^Exec=/a Path=$here" "$here/boulevard.desktop" >"$data/applications/boulevard.desktop"
echo "installed $data/applications/boulevard.desktop and $data/icons/hicolor/256x256/apps/boulevard.png"

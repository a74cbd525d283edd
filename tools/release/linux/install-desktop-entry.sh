#!/bin/sh
# Puts CupRacer into this user's application menu, started from this folder, with its icon.
# Run it again after moving the folder. To take it out again: ./install-desktop-entry.sh --remove
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/cupracer.desktop"
icon="$data/icons/hicolor/256x256/apps/cupracer.png"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "Removed $entry and $icon"
    exit 0
fi

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/assets/Textures/AppIcon.png" "$icon"
sed -e "s|^Exec=.*|Exec=\"$here/CupRacer\"|" -e "s|^TryExec=.*|TryExec=$here/CupRacer|" -e '/^# /d' \
    "$here/CupRacer.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" 2>/dev/null || true
echo "CupRacer is in your application menu now ($entry)"

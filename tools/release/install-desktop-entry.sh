#!/bin/sh
# Adds Coachline, with its icon, to your applications menu (for your user only), pointing at the
# game in this folder. Run it again after moving the folder; ./install-desktop-entry.sh --remove takes it out.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$data/applications/coachline.desktop"
icon="$data/icons/hicolor/256x256/apps/coachline.png"

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon"
    echo "Coachline removed from the applications menu."
    exit 0
fi

mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/assets/icons/coachline.png" "$icon"
# The folder's name may hold anything. By the desktop entry rules, Exec's argument is quoted with \ " ` $
# escaped inside the quotes and % doubled, and then, as in every value, each \ is written twice; Path
# takes only the doubling. Last, what sed would read as its own is escaped for the replacement.
game="$(printf '%s' "$here/Coachline.Desktop" | sed -e 's/[\\"`$]/\\&/g' -e 's/%/%%/g' -e 's/\\/\\\\/g')"
folder="$(printf '%s' "$here" | sed 's/\\/\\\\/g')"
for_sed() { printf '%s' "$1" | sed 's/[&|\\]/\\&/g'; }
sed -e "s|@GAME@|\"$(for_sed "$game")\"|" -e "s|@FOLDER@|$(for_sed "$folder")|" "$here/coachline.desktop" > "$entry"
chmod +x "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Coachline added to the applications menu: $entry"

#!/usr/bin/env bash
# Screenshots for judging the look, the same moments each run:
#   drive-N.png   every level played by the career autopilot, the chase view 10 game seconds in
#                 (the middle frame of `--bench drive`, which ticks 1/60 s a frame, so runs match)
#   menu.png      the main menu; garage.png the garage
#   cab-N.png     the cab view on a day, a rain and a night level; high-N.png the high chase view
#   sheet.jpg     all of them, small, on one contact sheet
# Usage: tools/look-shots.sh OUTDIR   (needs an X display in DISPLAY, xdotool, ImageMagick and a Release build)
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:?usage: tools/look-shots.sh OUTDIR}")"
mkdir -p "$out"
game=src/Coachline.Desktop/bin/Release/net10.0/Coachline.Desktop.dll
scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT

dotnet "$game" --bench drive --data-dir "$scratch/bench" --screenshot "$out/drive.png" > "$out/bench-drive.txt"
tail -1 "$out/bench-drive.txt"

# A window of the game; the function returns once it is drawing.
open_game() {
    local data="$scratch/$1"; shift
    mkdir -p "$data"
    dotnet "$game" --windowed --data-dir "$data" "$@" >/dev/null 2>&1 &
    pid=$!
    for _ in $(seq 1 60); do
        if xdotool search --name '^Coachline$' >/dev/null 2>&1; then break; fi
        sleep 0.5
    done
    sleep 3
    xdotool search --name '^Coachline$' windowactivate --sync >/dev/null 2>&1 || true
}
close_game() { kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; }
shot() { import -window root "$out/$1.png"; }
press() { xdotool keydown "$1"; sleep 0.15; xdotool keyup "$1"; sleep "${2:-0.4}"; }

open_game menu
sleep 6
shot menu
# the Garage button, second of the menu's column
xdotool mousemove 260 363 click 1
sleep 2
shot garage
close_game

for level in 3 7 12; do
    open_game "cab$level" --level "$level" --autopilot
    sleep 9
    press c 1
    shot "high-$level"
    press c 1.5
    shot "cab-$level"
    close_game
done

names=(menu garage)
for level in $(seq 1 15); do names+=("drive-$level"); done
names+=(high-3 cab-3 cab-7 cab-12)
files=()
for n in "${names[@]}"; do [ -f "$out/$n.png" ] && files+=("$out/$n.png"); done
montage -label '%t' "${files[@]}" -tile 5x -geometry 320x180+2+2 -pointsize 12 \
    -title "$(git log -1 --format=%h)" -quality 80 "$out/sheet.jpg"
ls "$out"

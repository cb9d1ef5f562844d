#!/usr/bin/env bash
# A small before/after contact sheet of two tools/look-shots.sh runs: each shot's two frames side by side.
# Usage: tools/look-compare.sh BEFOREDIR AFTERDIR OUT.jpg   (needs ImageMagick)
set -euo pipefail
before="${1:?usage: tools/look-compare.sh BEFOREDIR AFTERDIR OUT.jpg}"; after="${2:?}"; out="${3:?}"
scratch="$(mktemp -d)"
trap 'rm -rf "$scratch"' EXIT
names=(menu garage)
for level in $(seq 1 15); do names+=("drive-$level"); done
names+=(high-3 cab-3 cab-7 cab-12)
pairs=()
for n in "${names[@]}"; do
    [ -f "$before/$n.png" ] && [ -f "$after/$n.png" ] || continue
    montage -label "$n before" "$before/$n.png" -label "$n after" "$after/$n.png" \
        -tile 2x1 -geometry 384x216+1+1 -pointsize 11 "$scratch/$n.png"
    pairs+=("$scratch/$n.png")
done
montage "${pairs[@]}" -tile 3x -geometry +3+3 -background '#202020' "$scratch/sheet.png"
convert "$scratch/sheet.png" -resize '1920x>' -quality 70 "$out"
ls -l "$out"

#!/usr/bin/env bash
# Draws the game's icon (the bus of the splash screen) into assets/icons/coachline.png and .ico.
# Needs ImageMagick. Both files are committed; run this again only to change the icon.
set -euo pipefail
cd "$(dirname "$0")/.."
convert -size 256x256 xc:none \
    -fill '#1b3a66' -draw 'roundrectangle 4,4 251,251 44,44' \
    -fill '#30343b' -draw 'rectangle 4,196 251,214' \
    -fill '#ffb020' -draw 'roundrectangle 26,62 230,200 22,22' \
    -fill '#cfe8ff' -draw 'roundrectangle 42,80 214,134 10,10' \
    -fill '#e0561f' -draw 'roundrectangle 34,150 222,162 5,5' \
    -fill '#20242a' -draw 'circle 78,200 78,226' -draw 'circle 180,200 180,226' \
    -fill '#8a8fb0' -draw 'circle 78,200 78,210' -draw 'circle 180,200 180,210' \
    -strip -depth 8 PNG32:assets/icons/coachline.png
echo "assets/icons/coachline.png written"
# The Windows executable carries the same picture at the sizes Explorer shows.
convert assets/icons/coachline.png -define icon:auto-resize=256,48,32,16 assets/icons/coachline.ico
echo "assets/icons/coachline.ico written"
# The macOS bundle's icon: an icns file of PNG entries, ic07 (128 pixels) and ic08 (256).
convert assets/icons/coachline.png -resize 128x128 -strip PNG32:"${TMPDIR:-/tmp}/coachline-128.png"
python3 - "${TMPDIR:-/tmp}/coachline-128.png" assets/icons/coachline.png assets/icons/coachline.icns <<'PY'
import struct, sys
entries = b''.join(kind + struct.pack('>I', 8 + len(data)) + data
                   for kind, data in ((b'ic07', open(sys.argv[1], 'rb').read()), (b'ic08', open(sys.argv[2], 'rb').read())))
open(sys.argv[3], 'wb').write(b'icns' + struct.pack('>I', 8 + len(entries)) + entries)
PY
echo "assets/icons/coachline.icns written"

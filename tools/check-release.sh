#!/usr/bin/env bash
# Builds the three release archives, unpacks each into a fresh folder and checks it as a player's
# machine would see it:
#   all      the notices of everything bundled, and no folder of the machine that built it
#   Linux    run in a minimal environment (env -i: only HOME, DISPLAY and a PATH without dotnet): the
#            version, a headless level with its sound written out, the window into level 1, the
#            desktop entry installed for a throwaway home folder
#   Windows  run under Wine (installed through apt-get when missing): the version, --validate, a bad
#            command line (the same one line as on Linux, on the console, exit 2), a
#            headless level (the same result as on Linux, the save in %LOCALAPPDATA%\Coachline even
#            with XDG_DATA_HOME set), and the window from the menu into level 1
#   macOS    the application bundle's layout: Info.plist, icon, executable (ad hoc signed) and library
# Usage: tools/check-release.sh [display]   (default: the first free display from :150; Xvfb is started there)
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$PWD"

fail() { echo "release check: $*" >&2; exit 1; }
say() { echo "release check: $*"; }

fresh="$(mktemp -d)"
pids=()
cleanup() {
    for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    [[ -n "${WINEPREFIX:-}" ]] && command -v wineserver >/dev/null && WINEPREFIX="$WINEPREFIX" wineserver -k 2>/dev/null || true
    rm -rf "$fresh"
}
trap cleanup EXIT

mapfile -t archives < <(tools/package linux-x64 win-x64 osx-arm64 | tail -3)
tar -C "$fresh" -xzf "${archives[0]}"
(cd "$fresh" && unzip -q "$repo/${archives[1]}" && unzip -q "$repo/${archives[2]}")
linux="$(echo "$fresh"/coachline-*-linux-x64)"
windows="$(echo "$fresh"/coachline-*-win-x64)"
mac="$(echo "$fresh"/coachline-*-osx-arm64)"

# Every archive: the notices, and nothing that names the builder's folders.
for folder in "$linux" "$windows" "$mac"; do
    for f in README.txt THIRD-PARTY-NOTICES.txt licenses/dotnet-LICENSE.txt licenses/dotnet-THIRD-PARTY-NOTICES.txt; do
        [[ -s "$folder/$f" ]] || fail "$f is missing from $(basename "$folder")"
    done
    if named="$(grep -rlF --binary-files=binary -e "$repo" -e "$HOME/" "$folder")"; then
        fail "$(basename "$folder") names the builder's folders in: $(echo "$named" | head -3)"
    fi
done
# The game's own debug information, embedded and deflated where a plain search cannot see it: every
# source file named as /_/..., so that stack traces keep their line numbers and name no folder here.
python3 - "$repo" "$HOME" "$linux/Coachline.Desktop" "$windows"/Coachline*.dll "$mac/Coachline.app/Contents/MacOS/Coachline.Desktop" <<'PY' \
    || fail "the debug information of the game names the builder's folders or is missing"
import re, struct, sys, zlib

def embedded_pdbs(data):
    """Every embedded portable PDB in a file: 'MPDB', the size, then the deflated PDB."""
    for m in re.finditer(b'MPDB', data):
        size = struct.unpack_from('<I', data, m.end())[0]
        try:
            pdb = zlib.decompressobj(-15).decompress(data[m.end() + 4:m.end() + 4 + size + 4096], size)
        except zlib.error:
            continue
        if len(pdb) == size and pdb[:4] == b'BSJB':
            yield pdb

def compressed(blob, at):
    b = blob[at]
    if b & 0x80 == 0: return b, at + 1
    if b & 0xc0 == 0x80: return ((b & 0x3f) << 8) | blob[at + 1], at + 2
    return ((b & 0x1f) << 24) | (blob[at + 1] << 16) | (blob[at + 2] << 8) | blob[at + 3], at + 4

def documents(pdb):
    """The source file names of a portable PDB's Document table."""
    length = struct.unpack_from('<I', pdb, 12)[0]
    at = 16 + length + 2
    streams = {}
    for _ in range(struct.unpack_from('<H', pdb, at)[0]):
        offset, size = struct.unpack_from('<II', pdb, at + 2)
        end = pdb.index(b'\0', at + 10)
        streams[pdb[at + 10:end].decode()] = pdb[offset:offset + size]
        at = (end + 4) & ~3
        at -= 2
    tables, blob = streams['#~'], streams['#Blob']
    heaps, valid = tables[6], struct.unpack_from('<Q', tables, 8)[0]
    rows = []
    at = 24
    for bit in range(64):
        if valid >> bit & 1:
            rows.append((bit, struct.unpack_from('<I', tables, at)[0])); at += 4
    blob_index = 4 if heaps & 4 else 2
    guid_index = 4 if heaps & 2 else 2
    assert rows and rows[0][0] == 0x30, 'the Document table is not the first'
    row = 2 * blob_index + 2 * guid_index
    names = []
    for r in range(rows[0][1]):
        start = at + r * row
        name = struct.unpack_from('<I' if blob_index == 4 else '<H', tables, start)[0]
        size, p = compressed(blob, name)
        end = p + size
        separator, p = chr(blob[p]), p + 1
        parts = []
        while p < end:
            part, p = compressed(blob, p)
            n, q = compressed(blob, part) if part else (0, 0)
            parts.append(blob[q:q + n].decode('utf-8') if part else '')
        names.append(separator.join(parts) if separator != '\0' else ''.join(parts))
    return names

repo, home = sys.argv[1], sys.argv[2]
for path in sys.argv[3:]:
    names = [d for pdb in embedded_pdbs(open(path, 'rb').read()) for d in documents(pdb)]
    ours = [d for d in names if '/src/Coachline' in d]
    assert ours, f'{path}: no debug information of the game'
    wrong = [d for d in ours if not d.startswith('/_/')] + [d for d in names if repo in d or home + '/' in d]
    assert not wrong, f'{path}: {wrong[:3]}'
print(f'release check: the debug information of the game names its sources as /_/... ({len(sys.argv) - 3} files)')
PY
say "notices in every archive, no builder's folder named"

display="${1:-}"
if [[ -z "$display" ]]; then
    for n in $(seq 150 190); do [[ -e "/tmp/.X11-unix/X$n" || -e "/tmp/.X$n-lock" ]] || break; done
    display=":$n"
fi
if ! DISPLAY="$display" xdpyinfo >/dev/null 2>&1; then
    Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
    pids+=($!)
    sleep 2
fi
# A screenshot with at least this many colours shows the town, not a blank window.
colourful() { (( $(convert "$1" -format '%k' info:) >= 64 )); }

# Linux, in an environment with nothing of the builder's: no dotnet on PATH, no DOTNET_ variables.
mkdir -p "$fresh/bin" "$fresh/home"
minimal=(env -i HOME="$fresh/home" DISPLAY="$display" PATH="$fresh/bin")
"${minimal[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "the minimal environment finds dotnet"
for f in assets/fonts/DejaVuSans.ttf assets/fonts/LICENSE-DejaVu.txt assets/icons/coachline.png libraylib.so content/scenes/GamePlay.scene.json; do
    [[ -s "$linux/$f" ]] || fail "$f is missing from ${archives[0]}"
done
game="$linux/Coachline.Desktop"
version="$("${minimal[@]}" "$game" --version)"
say "$version"
[[ "$version" == "Coachline "[0-9]* ]] || fail "--version printed '$version'"
linux_result="$("${minimal[@]}" "$game" --headless --level 1 --autopilot --audio-out "$fresh/level1.wav" | grep '^level 1 bus 1:')"
say "Linux: $linux_result"
[[ -s "$fresh/home/.local/share/coachline/progress.txt" ]] || fail "the Linux save is not in ~/.local/share/coachline"
(( $(stat -c %s "$fresh/level1.wav") > 44 + 22050 * 2 * 60 )) || fail "the level's sound is shorter than a minute"
"${minimal[@]}" "$game" --windowed --level 1 --frames 120 --data-dir "$fresh/window" --screenshot "$fresh/linux-level1.png" >/dev/null 2>&1 \
    || fail "the Linux window did not play level 1: $(tail -3 "$fresh/window/coachline.log")"
colourful "$fresh/linux-level1.png" || fail "the Linux window's level 1 is blank"
say "Linux: the window played level 1"

HOME="$fresh/home" XDG_DATA_HOME="" "$linux/install-desktop-entry.sh" >/dev/null
entry="$fresh/home/.local/share/applications/coachline.desktop"
grep -qxF "Exec=\"$game\"" "$entry" || fail "the desktop entry does not start $game"
[[ -s "$fresh/home/.local/share/icons/hicolor/256x256/apps/coachline.png" ]] || fail "the desktop entry's icon was not installed"
say "Linux: ${archives[0]} runs from a fresh folder"

# macOS: the bundle as Finder and the loader expect it (the game itself cannot run here).
python3 - "$mac/Coachline.app" <<'PY' || fail "the macOS bundle is not as macOS expects it"
import os, plistlib, struct, sys, zipfile
app = sys.argv[1]
contents = os.path.join(app, 'Contents')
info = plistlib.load(open(os.path.join(contents, 'Info.plist'), 'rb'))
for key in ('CFBundleExecutable', 'CFBundleIdentifier', 'CFBundleIconFile', 'CFBundleShortVersionString'):
    assert info.get(key), f'Info.plist has no {key}'
assert info['CFBundlePackageType'] == 'APPL'
executable = os.path.join(contents, 'MacOS', info['CFBundleExecutable'])
assert os.access(executable, os.X_OK), f'{executable} is not executable'
icon = os.path.join(contents, 'Resources', info['CFBundleIconFile'] + '.icns')
assert open(icon, 'rb').read(4) == b'icns', f'{icon} is not an icns file'
for needed in ('Resources/content/scenes/GamePlay.scene.json', 'Resources/assets/fonts/DejaVuSans.ttf', 'MacOS/libraylib.dylib'):
    assert os.path.isfile(os.path.join(contents, needed)), f'{needed} is missing'
def signature(path):
    data = open(path, 'rb').read()
    magic, cpu, _, _, commands, _, _, _ = struct.unpack_from('<IiiIIIII', data, 0)
    assert magic == 0xfeedfacf and cpu == 0x0100000c, f'{path} is not a 64-bit Arm Mach-O file'
    at = 32
    for _ in range(commands):
        command, size = struct.unpack_from('<II', data, at)
        if command == 0x1d:  # the code signature
            offset, _ = struct.unpack_from('<II', data, at + 8)
            _, _, count = struct.unpack_from('>III', data, offset)
            for i in range(count):
                kind, blob = struct.unpack_from('>II', data, offset + 12 + 8 * i)
                if kind == 0:  # the code directory; flag 2 is ad hoc
                    return struct.unpack_from('>I', data, offset + blob + 12)[0] & 2
        at += size
    return 0
for binary in (executable, os.path.join(contents, 'MacOS', 'libraylib.dylib')):
    assert signature(binary), f'{binary} carries no ad hoc signature'
print('release check: macOS: Coachline.app with Info.plist, icon, the executable and library signed ad hoc')
PY

# Windows, under Wine.
if ! command -v wine >/dev/null; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q wine64 >/dev/null || { apt-get update -q >/dev/null && DEBIAN_FRONTEND=noninteractive apt-get install -y -q wine64 >/dev/null; }
fi
# Every Wine process with the display: Wine's desktop process, started by the first of them, keeps the
# display it was started with, and without one every later window fails in InitWindow.
export WINEPREFIX="$fresh/wine" WINEDEBUG=-all DISPLAY="$display"
wine_game() { (cd "$windows" && timeout 300 wine ./Coachline.Desktop.exe "$@"); }
win_version="$(wine_game --version 2>/dev/null | tr -d '\r')"
[[ "$win_version" == "$version" ]] || fail "under Wine --version printed '$win_version'"
wine_game --validate 2>/dev/null | tr -d '\r' | grep -qx 'content is valid' || fail "under Wine --validate did not pass"
# A command line that cannot work: the same one line as on Linux, on the console's error output, exit 2.
set +e
linux_error="$("${minimal[@]}" "$game" --level 99 2>&1 >/dev/null)"
wine_game --level 99 >"$fresh/wine-error.out" 2>"$fresh/wine-error.err"
code=$?
set -e
win_error="$(tr -d '\r' <"$fresh/wine-error.err" | grep '^coachline:' || true)"
[[ "$code" == 2 && "$win_error" == "$linux_error" && ! -s "$fresh/wine-error.out" ]] \
    || fail "under Wine --level 99 ended with exit $code and '$win_error', on Linux '$linux_error'"
say "Wine: $win_error (exit $code, as on Linux)"
# A save where the earlier version kept it on Windows (%APPDATA%\Coachline) is moved over by the first start.
roaming="$(echo "$WINEPREFIX"/drive_c/users/*/AppData/Roaming)"
mkdir -p "$roaming/Coachline"
printf 'Sco = 0\nVehicle2 = 1\n' >"$roaming/Coachline/progress.txt"
win_result="$(XDG_DATA_HOME="$fresh/xdg" wine_game --headless --level 1 --autopilot 2>/dev/null | tr -d '\r' | grep '^level 1 bus 1:')"
say "Wine: $win_result"
[[ "$win_result" == "$linux_result" ]] || fail "level 1 under Wine ended otherwise than on Linux"
saved="$(find "$WINEPREFIX/drive_c/users" -path '*/AppData/Local/Coachline/progress.txt' | head -1)"
[[ -s "$saved" ]] || fail "under Wine the save is not in %LOCALAPPDATA%\\Coachline"
[[ ! -e "$fresh/xdg/coachline" ]] || fail "under Wine XDG_DATA_HOME won over %LOCALAPPDATA%"
grep -qx 'Vehicle2 = 1' "$saved" && [[ ! -e "$roaming/Coachline" ]] || fail "under Wine the save in %APPDATA%\\Coachline was not moved over"
say "Wine: the save in %LOCALAPPDATA%\\Coachline, moved over from %APPDATA%\\Coachline, XDG_DATA_HOME left alone"
# The window: the menu, Play, the level 1 button, and the level playing.
(cd "$windows" && timeout 120 wine ./Coachline.Desktop.exe --windowed --data-dir 'C:\check-window' >"$fresh/wine-window.out" 2>&1; echo "exit $?" >>"$fresh/wine-window.out") 2>/dev/null &
window=$!
for _ in $(seq 1 90); do grep -q 'scene "MainMenu" started' "$fresh/wine-window.out" && break; sleep 1; done
grep -q 'scene "MainMenu" started' "$fresh/wine-window.out" || fail "under Wine the window did not reach the menu: $(tail -5 "$fresh/wine-window.out")"
sleep 3
click() { DISPLAY="$display" xdotool mousemove "$1" "$2" mousedown 1; sleep 0.3; DISPLAY="$display" xdotool mouseup 1; }
click 260 267      # Play
sleep 2
click 172 215      # level 1
for _ in $(seq 1 60); do grep -q 'scene "GamePlay" started\|^exit ' "$fresh/wine-window.out" && break; sleep 1; done
sleep 10
DISPLAY="$display" import -window root "$fresh/wine-level1.png"
grep -q 'Internal CLR error\|^exit ' "$fresh/wine-window.out" && fail "under Wine the game stopped on the way into level 1: $(grep -A3 'Fatal error' "$fresh/wine-window.out" | head -4; tail -2 "$fresh/wine-window.out")"
grep -q 'scene "GamePlay" started' "$fresh/wine-window.out" || fail "under Wine the menu did not go into level 1"
colourful "$fresh/wine-level1.png" || fail "under Wine level 1 is blank"
say "Wine: the window went from the menu into level 1 and plays it"
wineserver -k 2>/dev/null || true
wait "$window" 2>/dev/null || true
say "all three archives pass"

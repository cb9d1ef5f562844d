#!/usr/bin/env bash
# Runs the real game at the edges a hostile machine offers and checks each ends soundly: a save that
# cannot be written, a full disk, no display, an unusable data folder, a second copy, the log of the
# run before, a planted link, a total at its limit, a damaged save, damaged or missing content, a
# screenshot that cannot be saved. Every run must end with its exit code and one clear line, never a
# stack trace. The kill and fuzz tests (the last case) are in dotnet test: reliability/KillTests.cs,
# DamagedFileTests.cs and WriteFailureTests.cs.
# Usage: tools/reliability/edge-cases.sh [display]   (default :97; starts Xvfb there when none runs)
# The full-disk and read-only cases mount a small tmpfs and need root; without it they are skipped.
set -euo pipefail
cd "$(dirname "$0")/../.."

display="${1:-:97}"
out="$(mktemp -d)"
pids=()
mounts=()
xvfb=""
cleanup() {
    for pid in "${pids[@]}"; do kill -9 "$pid" 2>/dev/null || true; done
    for m in "${mounts[@]}"; do umount "$m" 2>/dev/null || true; done
    # Ended politely, so that it takes its display lock (/tmp/.X97-lock) and socket away with it.
    if [[ -n "$xvfb" ]]; then kill "$xvfb" 2>/dev/null && wait "$xvfb" 2>/dev/null || true; fi
    echo "edge cases: files kept in $out"
}
trap cleanup EXIT

fail() { echo "edge cases: FAIL: $*" >&2; exit 1; }
ok() { echo "edge cases: case $1: $2"; }

# COACHLINE_BUILD runs the cases against another build folder (an older one, to see a case fail there);
# EDGE_CASES="12 14" runs only those cases.
build="${COACHLINE_BUILD:-src/Coachline.Desktop/bin/Release/net10.0}"
[[ -n "${COACHLINE_BUILD:-}" ]] || dotnet build src/Coachline.Desktop -c Release -v quiet -nologo >/dev/null
build="$(cd "$build" && pwd)"
want() { [[ -z "${EDGE_CASES:-}" || " $EDGE_CASES " == *" $1 "* ]]; }
# An array rather than a function, so that a run started with & is the game's own process id.
game=(dotnet "$build/Coachline.Desktop.dll")

# run NAME ARGS...: the game's exit code in $code, its stderr in $out/NAME.err; never a stack trace.
run() {
    local name="$1"; shift
    set +e
    "${game[@]}" "$@" >"$out/$name.out" 2>"$out/$name.err"
    code=$?
    set -e
    if grep -qE '^\s+at [A-Za-z_.]+\(|Unhandled exception|Segmentation fault' "$out/$name.err"; then
        fail "$name: a stack trace or a crash: $(head -5 "$out/$name.err")"
    fi
}
expect_code() { [[ "$code" == "$2" ]] || fail "$1: exit code $code, expected $2: $(grep -v '^ALSA' "$out/$1.err" | tail -3)"; }
line_of() { grep -m1 -E "$2" "$out/$1.err" || fail "$1: no line matching '$2' in: $(grep -v '^ALSA' "$out/$1.err" | tail -5)"; }
can_mount() { [[ "$(id -u)" == 0 ]] && mkdir -p "$1" && mount -t tmpfs -o "size=$2" tmpfs "$1" 2>/dev/null && mounts+=("$1"); }

if ! DISPLAY="$display" xdpyinfo >/dev/null 2>&1; then
    Xvfb "$display" -screen 0 1280x720x24 >/dev/null 2>&1 &
    xvfb=$!
    sleep 1
fi

if want 1; then
# 1. The save is a directory: the level ends, the result is not stored, and the run says so.
mkdir -p "$out/d1/progress.txt"
run c1 --headless --data-dir "$out/d1" --level 1 --autopilot
expect_code c1 1
! grep -q 'stored total' "$out/c1.out" || fail "c1: the result line claims a stored total: $(grep 'stored total' "$out/c1.out")"
grep -q ', not stored,' "$out/c1.out" || fail "c1: the result line does not say 'not stored': $(tail -1 "$out/c1.out")"
ok 1 "exit $code: $(line_of c1 '^coachline: the result could not be stored'); $(grep -o 'not stored' "$out/c1.out")"
fi

if want 2; then
# 2. A full disk: nothing ends the game early, no temporary file is left behind.
if can_mount "$out/full" 256k; then
    dd if=/dev/zero of="$out/full/fill" bs=4k >/dev/null 2>&1 || true
    run c2 --headless --data-dir "$out/full/data" --level 1 --autopilot
    expect_code c2 1
    [[ -z "$(find "$out/full" -name '*.tmp')" ]] || fail "c2: a temporary file was left: $(find "$out/full" -name '*.tmp')"
    line_of c2 'The log could not be written' >/dev/null
    ok 2 "exit $code, no temporary file left: $(line_of c2 '^coachline: the result could not be stored')"
else
    ok 2 "skipped: a small tmpfs cannot be mounted here (needs root)"
fi
# The settings cannot be written while F11 changes them: the window stays and says so.
mkdir -p "$out/d2/settings.txt"
DISPLAY="$display" "${game[@]}" --windowed --data-dir "$out/d2" >"$out/c2w.out" 2>"$out/c2w.err" &
window=$!
pids+=($window)
sleep 4
DISPLAY="$display" xdotool keydown F11; sleep 0.3; DISPLAY="$display" xdotool keyup F11
sleep 1
kill -0 "$window" 2>/dev/null || fail "c2: the window closed after F11 with an unwritable settings file"
kill "$window"
wait "$window" 2>/dev/null || true
ok 2 "F11 with settings.txt a directory: the window stayed; $(line_of c2w 'Your settings could not be saved')"
fi

if want 3; then
# 3. No display: one line suggesting --headless. Unusable data folders: one line naming the folder, exit 2.
set +e
env -u DISPLAY -u WAYLAND_DISPLAY dotnet "$build/Coachline.Desktop.dll" --windowed --data-dir "$out/d3" >"$out/c3.out" 2>"$out/c3.err"
code=$?
set -e
expect_code c3 1
[[ "$(wc -l <"$out/c3.err")" == 1 ]] || fail "c3: more than one line: $(cat "$out/c3.err")"
ok 3 "exit $code: $(line_of c3 'headless')"
folders=(/proc /dev/null)
if can_mount "$out/ro" 64k; then mount -o remount,ro "$out/ro"; folders+=("$out/ro"); fi
for folder in "${folders[@]}"; do
    run c3f --headless --data-dir "$folder" --frames 5
    expect_code c3f 2
    [[ "$(wc -l <"$out/c3f.err")" == 1 ]] || fail "c3: $folder: more than one line: $(cat "$out/c3f.err")"
    ok 3 "--data-dir $folder: exit $code: $(cat "$out/c3f.err")"
done
fi

if want 4; then
# 4. A second copy on one data folder is turned away, naming the first; a killed copy leaves nothing stale.
DISPLAY="$display" "${game[@]}" --windowed --data-dir "$out/d4" >"$out/c4w.out" 2>"$out/c4w.err" &
holder=$!
pids+=($holder)
for _ in $(seq 1 50); do [[ -s "$out/d4/coachline.pid" ]] && break; sleep 0.2; done
run c4 --headless --data-dir "$out/d4" --level 2 --autopilot
expect_code c4 1
holder_pid="$(cat "$out/d4/coachline.pid")"
line_of c4 "in use by another copy of the game \\(process $holder_pid\\)" >/dev/null
ok 4 "exit $code: $(cat "$out/c4.err")"
kill -9 "$holder_pid"
wait "$holder" 2>/dev/null || true
run c4b --headless --data-dir "$out/d4" --level 1 --autopilot
expect_code c4b 0
ok 4 "after the first copy was killed: exit $code: $(cat "$out/c4b.out" | tail -1)"
fi

if want 5; then
# 5. The log of the run before is kept.
run c5a --headless --data-dir "$out/d5" --frames 5
run c5b --headless --data-dir "$out/d5" --frames 5
[[ -s "$out/d5/coachline.1.log" ]] || fail "c5: the log of the run before is gone"
ok 5 "coachline.1.log kept beside coachline.log: $(head -1 "$out/d5/coachline.1.log")"
fi

if want 6; then
# 6. A link planted at the old temporary name is never followed.
mkdir -p "$out/d6"
echo "keep me" >"$out/victim.txt"
ln -s "$out/victim.txt" "$out/d6/progress.txt.tmp"
run c6 --headless --data-dir "$out/d6" --level 1 --autopilot
expect_code c6 0
[[ "$(cat "$out/victim.txt")" == "keep me" ]] || fail "c6: the file behind the link was overwritten"
[[ ! -e "$out/d6/progress.txt.tmp" ]] || fail "c6: the planted link is still there"
ok 6 "the linked file is untouched and the link removed; progress.txt: $(grep Sco "$out/d6/progress.txt")"
fi

if want 7; then
# 7. The total stops at the largest value instead of wrapping.
mkdir -p "$out/d7"
printf 'Sco = 2147483000\n' >"$out/d7/progress.txt"
run c7 --headless --data-dir "$out/d7" --level 1 --autopilot
expect_code c7 0
grep -qx 'Sco = 2147483647' "$out/d7/progress.txt" || fail "c7: $(grep Sco "$out/d7/progress.txt")"
ok 7 "after level 1 from 2147483000: $(grep Sco "$out/d7/progress.txt")"
fi

if want 8; then
# 8. One damaged line costs only that line; the damaged file is set aside and named.
mkdir -p "$out/d8"
printf 'Sco = 12abc\nLevels0 = 1\n' >"$out/d8/progress.txt"
run c8 --headless --data-dir "$out/d8" --frames 5
grep -qx 'Levels0 = 1' "$out/d8/progress.txt" || fail "c8: Levels0 was lost: $(cat "$out/d8/progress.txt")"
ls "$out/d8"/progress.txt.damaged-* >/dev/null 2>&1 || fail "c8: the damaged file was not set aside"
ok 8 "Levels0 kept; $(line_of c8 'progress file .* was damaged')"
fi

if want 9; then
# 9. Damaged content stops the start with the validator's messages, exit 2; missing content says where it looked.
cp -r "$build" "$out/build"
sed -i 's/"lvCoin": { "color": "#ffc83d", "emissive": true }/"lvCoin": { "color": "#ffc83d", "emissive": 7 }/' "$out/build/content/scenes/GamePlay.scene.json"
set +e
dotnet "$out/build/Coachline.Desktop.dll" --headless --data-dir "$out/d9" --level 1 >"$out/c9.out" 2>"$out/c9.err"; code=$?
set -e
expect_code c9 2
ok 9 "exit $code: $(line_of c9 'GamePlay.scene.json: materialsInline.lvCoin.emissive')"
set +e
DISPLAY="$display" dotnet "$out/build/Coachline.Desktop.dll" --windowed --data-dir "$out/d9w" --frames 30 --screenshot "$out/c9-window.png" >"$out/c9w.out" 2>"$out/c9w.err"; code=$?
set -e
expect_code c9w 2
ok 9 "in the window: exit $code, screenshot $out/c9-window.png"
mv "$out/build/content" "$out/build/content-gone"
set +e
dotnet "$out/build/Coachline.Desktop.dll" --headless --data-dir "$out/d9" --level 1 >"$out/c9m.out" 2>"$out/c9m.err"; code=$?
set -e
expect_code c9m 2
ok 9 "exit $code: $(line_of c9m 'content folder was not found')"
fi

if want 10; then
# 10. A screenshot that cannot be saved is reported and the run exits 1.
mkdir -p "$out/shots-folder"
for shot in /dev/null/x.png /proc/x.png "$out/shots-folder"; do
    DISPLAY="$display" run c10 --windowed --data-dir "$out/d10" --frames 10 --screenshot "$shot"
    expect_code c10 1
    ok 10 "--screenshot $shot: exit $code: $(line_of c10 'The screenshot could not be saved')"
done
fi

if want 11; then
# 11. The real game killed at random moments of its levels: the file is always whole, and a total the
# game printed as stored is the total on disk. The kill comes 0 to 3 s after the level has started
# (however long a loaded machine takes to get there); every fourth run is left to finish, so that
# some totals are stored whatever the machine's speed. The kill test, the damaged-save fuzz and the
# stopped-write test of dotnet test (reliability/) go further.
mkdir -p "$out/d11"
confirmed=0
kills=0
for run in $(seq 1 12); do
    level=$(( run % 4 + 1 ))
    "${game[@]}" --headless --data-dir "$out/d11" --level "$level" --autopilot >"$out/c11.out" 2>"$out/c11.err" &
    playing=$!
    if (( run % 4 )); then
        for _ in $(seq 1 300); do grep -q 'scene "GamePlay" started' "$out/c11.err" && break; kill -0 "$playing" 2>/dev/null || break; sleep 0.1; done
        sleep "$(awk -v r="$RANDOM" 'BEGIN { printf "%.2f", (r % 300) / 100 }')"
        kill -9 "$playing" 2>/dev/null && kills=$((kills + 1))
    fi
    wait "$playing" 2>/dev/null || true
    file="$out/d11/progress.txt"
    [[ ! -e "$file" ]] || ! grep -vqE '^(#.*|[A-Za-z0-9_]+ = -?[0-9]+)$' "$file" || fail "c11: run $run: the save is half-written: $(cat "$file")"
    if printed="$(grep -oE 'stored total [0-9]+' "$out/c11.out")"; then
        total="${printed##* }"
        grep -qx "Sco = $total" "$file" || fail "c11: run $run: the game printed $printed but the file holds $(grep Sco "$file")"
        confirmed=$((confirmed + 1))
    fi
done
(( confirmed > 0 )) || fail "c11: no run stored a total, so no save was checked"
run c11 --headless --data-dir "$out/d11" --frames 5
[[ -z "$(find "$out/d11" -name '*.tmp')" ]] || fail "c11: temporary files were left after the next start"
ok 11 "12 runs of the real game, $kills killed, $confirmed printed totals all on disk, the save whole after each: $(grep Sco "$out/d11/progress.txt")"
fi

if want 12; then
# 12. A map that cannot be written: one line, exit 1; on a full disk an older map is left whole.
mkdir -p "$out/d12"
for place in "$out/d12" /proc/m.png; do
    run c12 --map 1 --out "$place"
    expect_code c12 1
    [[ "$(grep -c '^coachline:' "$out/c12.err")" == 1 ]] || fail "c12: not one line: $(cat "$out/c12.err")"
    ok 12 "--map 1 --out $place: exit $code: $(line_of c12 '^coachline:')"
done
if can_mount "$out/full12" 4m; then
    run c12a --map 1 --out "$out/full12/map.png"
    expect_code c12a 0
    before="$(md5sum <"$out/full12/map.png")"
    dd if=/dev/zero of="$out/full12/fill" bs=4k >/dev/null 2>&1 || true
    run c12 --map 2 --out "$out/full12/map.png"
    expect_code c12 1
    [[ "$(md5sum <"$out/full12/map.png")" == "$before" ]] || fail "c12: the older map was replaced on a full disk"
    [[ -z "$(find "$out/full12" -name '*.tmp')" ]] || fail "c12: a temporary file was left"
    ok 12 "full disk: exit $code, the older map whole: $(line_of c12 '^coachline:')"
else
    ok 12 "full disk skipped: a small tmpfs cannot be mounted here (needs root)"
fi
fi

if want 13; then
# 13. The sound of a run onto a full disk: one line, exit 1, and no half file under the name.
if can_mount "$out/full13" 1m; then
    mkdir -p "$out/d13"
    run c13 --headless --data-dir "$out/d13" --level 1 --autopilot --audio-out "$out/full13/level1.wav"
    expect_code c13 1
    line_of c13 '^coachline: the sound could not be written to' >/dev/null
    [[ ! -e "$out/full13/level1.wav" ]] || fail "c13: a half sound file was left under the name ($(stat -c %s "$out/full13/level1.wav") bytes)"
    [[ -z "$(find "$out/full13" -name '*.tmp')" ]] || fail "c13: a temporary file was left"
    ok 13 "exit $code, no file left: $(line_of c13 '^coachline: the sound')"
else
    ok 13 "skipped: a small tmpfs cannot be mounted here (needs root)"
fi
fi

if want 14; then
# 14. No home folder to be found (HOME names none or is unset, and so does the account's entry, as
# for the user nobody): one line and exit 1, never a folder made relative to where the game started.
if [[ "$(id -u)" == 0 ]] && command -v setpriv >/dev/null; then
    chmod -R a+rX "$build"
    for home in /nonexistent unset; do
        start="$(mktemp -d)"
        chmod 777 "$start"
        homeless=(env -u XDG_DATA_HOME HOME=/nonexistent)
        [[ "$home" == unset ]] && homeless=(env -u XDG_DATA_HOME -u HOME)
        set +e
        (cd "$start" && "${homeless[@]}" setpriv --reuid=65534 --regid=65534 --clear-groups "${game[@]}" --headless --frames 5) >"$out/c14.out" 2>"$out/c14.err"
        code=$?
        set -e
        [[ -z "$(ls -A "$start")" ]] || fail "c14: HOME $home: a data folder was made where the game started: $(find "$start" | head -3)"
        expect_code c14 1
        ok 14 "HOME $home: exit $code: $(line_of c14 '^coachline: no folder for your progress was found')"
    done
else
    ok 14 "skipped: needs root to run as the user nobody"
fi
fi

if want 15; then
# 15. A named pipe or a link to /dev/zero where the save or the settings should be: the game starts
# (set aside and told); a content part that is a link to /dev/zero is a content error naming it.
for planted in pipe zero; do
    for file in progress.txt settings.txt; do
        folder="$out/d15-$planted-${file%.txt}"
        mkdir -p "$folder"
        if [[ "$planted" == pipe ]]; then mkfifo "$folder/$file"; else ln -s /dev/zero "$folder/$file"; fi
        game_timed=(timeout 60 "${game[@]}")
        set +e
        "${game_timed[@]}" --headless --data-dir "$folder" --frames 5 >"$out/c15.out" 2>"$out/c15.err"
        code=$?
        set -e
        expect_code c15 0
        ls "$folder/$file".damaged-* >/dev/null 2>&1 || fail "c15: $planted as $file was not set aside"
        ok 15 "$planted as $file: exit $code: $(line_of c15 'was damaged \(it is not a regular file\)' | cut -c1-150)"
    done
done
rm -rf "$out/build15"
cp -r "$build" "$out/build15"
part="$(find "$out/build15/content/scenes" -name '*.part.json' | head -1)"
rm "$part" && ln -s /dev/zero "$part"
set +e
timeout 60 dotnet "$out/build15/Coachline.Desktop.dll" --validate >"$out/c15v.out" 2>"$out/c15v.err"; code=$?
set -e
[[ "$code" == 2 ]] || fail "c15: a content part linked to /dev/zero: exit $code, expected 2: $(tail -3 "$out/c15v.err")"
grep -q "$(basename "$part"): the file cannot be read: it is not a regular file" "$out/c15v.out" || fail "c15: the part is not named: $(head -3 "$out/c15v.out")"
ok 15 "a content part linked to /dev/zero: --validate exit $code: $(grep -m1 'cannot be read' "$out/c15v.out")"
fi

if want 16; then
# 16. A damaged save that cannot be set aside (its dated names taken): kept byte for byte, the run
# plays from memory, says so, and prints no total as stored.
mkdir -p "$out/d16"
printf 'Sco = 12abc\nLevels0 = 1\n' >"$out/d16/progress.txt"
for s in $(seq 0 200); do mkdir -p "$out/d16/progress.txt.damaged-$(date -u -d "+$s seconds" +%Y%m%d-%H%M%S)"; done
run c16 --headless --data-dir "$out/d16" --level 1 --autopilot
expect_code c16 1
[[ "$(cat "$out/d16/progress.txt")" == $'Sco = 12abc\nLevels0 = 1' ]] || fail "c16: the damaged save was written over: $(cat "$out/d16/progress.txt")"
grep -q ', not stored,' "$out/c16.out" || fail "c16: $(tail -1 "$out/c16.out")"
ok 16 "exit $code, the save kept as it was: $(line_of c16 'could not be set aside' | cut -c1-160)"
fi

if want 17; then
# 17. A link planted at coachline.pid is replaced, never followed.
mkdir -p "$out/d17"
echo "keep me" >"$out/victim17.txt"
ln -s "$out/victim17.txt" "$out/d17/coachline.pid"
run c17 --headless --data-dir "$out/d17" --frames 5
expect_code c17 0
[[ "$(cat "$out/victim17.txt")" == "keep me" ]] || fail "c17: the file behind the link was written: $(cat "$out/victim17.txt")"
[[ ! -L "$out/d17/coachline.pid" ]] || fail "c17: coachline.pid is still the planted link"
ok 17 "the linked file untouched, coachline.pid holds $(cat "$out/d17/coachline.pid")"
fi

if want 18; then
# 18. The desktop entry of a folder whose name holds % $ " ` \ and a space: Exec, read by the desktop
# entry rules, starts the game in that folder; --remove takes the entry away.
folder="$out/d18/odd % \$HOME \"q\" \`t\` back\\slash"
mkdir -p "$folder/assets/icons"
cp tools/release/install-desktop-entry.sh tools/release/coachline.desktop "$folder/"
cp assets/icons/coachline.png "$folder/assets/icons/"
printf '#!/bin/sh\necho "started as $0"\n' >"$folder/Coachline.Desktop"
chmod +x "$folder/Coachline.Desktop"
HOME="$out/d18/home" XDG_DATA_HOME="" "$folder/install-desktop-entry.sh" >/dev/null
entry="$out/d18/home/.local/share/applications/coachline.desktop"
started="$(python3 - "$entry" <<'PY'
import subprocess, sys
def unescape(value):  # the rules for every string value: \s \n \t \r \\
    out, i = [], 0
    while i < len(value):
        if value[i] == '\\' and i + 1 < len(value):
            out.append({'s': ' ', 'n': '\n', 't': '\t', 'r': '\r', '\\': '\\'}.get(value[i + 1], '\\' + value[i + 1])); i += 2
        else:
            out.append(value[i]); i += 1
    return ''.join(out)
def arguments(value):  # Exec's quoting: inside "...", \" \` \$ \\ stand for the character; %% for %
    args, i = [], 0
    while i < len(value):
        if value[i] == ' ': i += 1; continue
        if value[i] != '"':
            end = value.find(' ', i); end = len(value) if end < 0 else end
            args.append(value[i:end]); i = end; continue
        arg, i = '', i + 1
        while i < len(value) and value[i] != '"':
            if value[i] == '\\' and i + 1 < len(value) and value[i + 1] in '"`$\\': arg += value[i + 1]; i += 2
            elif value[i] in '"`$\\': sys.exit(f'unescaped {value[i]!r} in a quoted argument: {value}')
            else: arg += value[i]; i += 1
        if i >= len(value): sys.exit(f'an argument is not closed: {value}')
        args.append(arg); i += 1
    if any('%' in a.replace('%%', '') for a in args): sys.exit(f'a lone % in Exec: {value}')
    return [a.replace('%%', '%') for a in args]
keys = dict(line.split('=', 1) for line in open(sys.argv[1], encoding='utf-8').read().splitlines() if '=' in line)
argv = arguments(unescape(keys['Exec']))
folder = unescape(keys['Path'])
print(subprocess.run(argv, cwd=folder, capture_output=True, text=True, check=True).stdout.strip())
PY
)" || fail "c18: the entry's Exec or Path does not read by the rules: $(grep -E '^(Exec|Path)=' "$entry")"
[[ "$started" == "started as $folder/Coachline.Desktop" ]] || fail "c18: Exec started '$started'"
HOME="$out/d18/home" XDG_DATA_HOME="" "$folder/install-desktop-entry.sh" --remove >/dev/null
[[ ! -e "$entry" ]] || fail "c18: --remove left the entry"
ok 18 "Exec starts $started; --remove took it away"
fi

if want 19; then
# 19. A window library that cannot be loaded: one line naming it and why, in the log too, exit 1.
rm -rf "$out/build19"
cp -r "$build" "$out/build19"
echo "not a library" >"$out/build19/runtimes/linux-x64/native/libraylib.so"
set +e
DISPLAY="$display" dotnet "$out/build19/Coachline.Desktop.dll" --windowed --data-dir "$out/d19" --frames 5 >"$out/c19.out" 2>"$out/c19.err"; code=$?
set -e
expect_code c19 1
grep -qE '^\s+at |Unhandled exception' "$out/c19.err" && fail "c19: a stack trace: $(head -3 "$out/c19.err")"
[[ "$(grep -c '^coachline:' "$out/c19.err")" == 1 ]] || fail "c19: not one line: $(cat "$out/c19.err")"
grep -q 'the window library libraylib.so could not be loaded' "$out/d19/coachline.log" || fail "c19: the log does not say why"
ok 19 "exit $code: $(line_of c19 '^coachline: the window library')"
fi

if want 20; then
# 20. --version and --help into a full or a closed output: a quiet end with a code that is not 0.
for option in --version --help; do
    for into in full closed; do
        set +e
        if [[ "$into" == full ]]; then "${game[@]}" "$option" >/dev/full 2>"$out/c20.err"; else "${game[@]}" "$option" >&- 2>"$out/c20.err"; fi
        code=$?
        set -e
        [[ "$code" != 0 && "$code" -lt 128 ]] || fail "c20: $option into a $into output: exit $code"
        [[ ! -s "$out/c20.err" ]] || fail "c20: $option into a $into output printed: $(head -3 "$out/c20.err")"
        ok 20 "$option into a $into output: exit $code, nothing printed"
    done
done
fi

if want 21; then
# 21. Content the physics cannot work with (a collider of 1e30 m, no mass, a scale of -1e30) stops at the
# check. Each is put in place of the first such value in the scenes (every scene is checked, a prefab
# only where a scene uses it), whatever that value is now.
for change in 'BoxCollider.Size|("type": "BoxCollider", "Size": )\[[^]]*\]|\1[1e30, 4, 10]' \
              'Rigidbody.Mass|("Mass": )[0-9.]+|\10' \
              'scale|("scale": )[0-9.]+|\1-1e30'; do
    IFS='|' read -r field find replace <<<"$change"
    rm -rf "$out/build21"
    cp -r "$build" "$out/build21"
    file="$(grep -rlE "$find" "$out/build21/content/scenes" | sort | sed -n 1p || true)"
    [[ -n "$file" ]] || fail "c21: no content file holds a $field to change"
    sed -i -E "0,/$find/{s/$find/$replace/}" "$file"
    set +e
    dotnet "$out/build21/Coachline.Desktop.dll" --validate >"$out/c21.out" 2>"$out/c21.err"; code=$?
    set -e
    [[ "$code" == 2 ]] || fail "c21: $field changed in $(basename "$file") passed the check (exit $code)"
    grep -qE "$(basename "$file"): /.*: $field: " "$out/c21.out" || fail "c21: $field: not named: $(head -3 "$out/c21.out")"
    ok 21 "exit $code: $(grep -m1 -E "$field: " "$out/c21.out" | cut -c1-150)"
done
fi

echo "edge cases: all passed"

#!/usr/bin/env bash
# Runs the real game at the edges a hostile machine offers and checks each ends soundly: a save that
# cannot be written, a full disk, no display, an unusable data folder, a second copy, the log of the
# run before, a planted link, a total at its limit, a damaged save, damaged or missing content, a
# screenshot that cannot be saved. Every run must end with its exit code and one clear line, never a
# stack trace. The kill and fuzz tests (the last case) are in dotnet test: Reliability/KillTests.cs,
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

dotnet build src/Coachline.Desktop -c Release -v quiet -nologo >/dev/null
build="src/Coachline.Desktop/bin/Release/net10.0"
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

# 1. The save is a directory: the level ends, the result is not stored, and the run says so.
mkdir -p "$out/d1/progress.txt"
run c1 --headless --data-dir "$out/d1" --level 1 --autopilot
expect_code c1 1
ok 1 "exit $code: $(line_of c1 '^coachline: the result could not be stored')"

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

# 5. The log of the run before is kept.
run c5a --headless --data-dir "$out/d5" --frames 5
run c5b --headless --data-dir "$out/d5" --frames 5
[[ -s "$out/d5/coachline.1.log" ]] || fail "c5: the log of the run before is gone"
ok 5 "coachline.1.log kept beside coachline.log: $(head -1 "$out/d5/coachline.1.log")"

# 6. A link planted at the old temporary name is never followed.
mkdir -p "$out/d6"
echo "keep me" >"$out/victim.txt"
ln -s "$out/victim.txt" "$out/d6/progress.txt.tmp"
run c6 --headless --data-dir "$out/d6" --level 1 --autopilot
expect_code c6 0
[[ "$(cat "$out/victim.txt")" == "keep me" ]] || fail "c6: the file behind the link was overwritten"
[[ ! -e "$out/d6/progress.txt.tmp" ]] || fail "c6: the planted link is still there"
ok 6 "the linked file is untouched and the link removed; progress.txt: $(grep Sco "$out/d6/progress.txt")"

# 7. The total stops at the largest value instead of wrapping.
mkdir -p "$out/d7"
printf 'Sco = 2147483000\n' >"$out/d7/progress.txt"
run c7 --headless --data-dir "$out/d7" --level 1 --autopilot
expect_code c7 0
grep -qx 'Sco = 2147483647' "$out/d7/progress.txt" || fail "c7: $(grep Sco "$out/d7/progress.txt")"
ok 7 "after level 1 from 2147483000: $(grep Sco "$out/d7/progress.txt")"

# 8. One damaged line costs only that line; the damaged file is set aside and named.
mkdir -p "$out/d8"
printf 'Sco = 12abc\nLevels0 = 1\n' >"$out/d8/progress.txt"
run c8 --headless --data-dir "$out/d8" --frames 5
grep -qx 'Levels0 = 1' "$out/d8/progress.txt" || fail "c8: Levels0 was lost: $(cat "$out/d8/progress.txt")"
ls "$out/d8"/progress.txt.damaged-* >/dev/null 2>&1 || fail "c8: the damaged file was not set aside"
ok 8 "Levels0 kept; $(line_of c8 'progress file .* was damaged')"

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

# 10. A screenshot that cannot be saved is reported and the run exits 1.
mkdir -p "$out/shots-folder"
for shot in /dev/null/x.png /proc/x.png "$out/shots-folder"; do
    DISPLAY="$display" run c10 --windowed --data-dir "$out/d10" --frames 10 --screenshot "$shot"
    expect_code c10 1
    ok 10 "--screenshot $shot: exit $code: $(line_of c10 'The screenshot could not be saved')"
done

# 11. The real game killed at random moments of its levels: the file is always whole, and a total the
# game printed as stored is the total on disk. The kill test, the damaged-save fuzz and the
# stopped-write test of dotnet test (Reliability/) go further.
mkdir -p "$out/d11"
confirmed=0
kills=0
for run in $(seq 1 12); do
    level=$(( run % 4 + 1 ))
    "${game[@]}" --headless --data-dir "$out/d11" --level "$level" --autopilot >"$out/c11.out" 2>"$out/c11.err" &
    playing=$!
    sleep "$(awk -v r="$RANDOM" 'BEGIN { printf "%.2f", 0.2 + (r % 140) / 100 }')"
    kill -9 "$playing" 2>/dev/null && kills=$((kills + 1))
    wait "$playing" 2>/dev/null || true
    file="$out/d11/progress.txt"
    [[ ! -e "$file" ]] || ! grep -vqE '^(#.*|[A-Za-z0-9_]+ = -?[0-9]+)$' "$file" || fail "c11: run $run: the save is half-written: $(cat "$file")"
    if printed="$(grep -oE 'stored total [0-9]+' "$out/c11.out")"; then
        total="${printed##* }"
        grep -qx "Sco = $total" "$file" || fail "c11: run $run: the game printed $printed but the file holds $(grep Sco "$file")"
        confirmed=$((confirmed + 1))
    fi
done
run c11 --headless --data-dir "$out/d11" --frames 5
[[ -z "$(find "$out/d11" -name '*.tmp')" ]] || fail "c11: temporary files were left after the next start"
ok 11 "12 runs of the real game, $kills killed, $confirmed printed totals all on disk, the save whole after each: $(grep Sco "$out/d11/progress.txt" || echo 'no total yet')"
echo "edge cases: all passed"

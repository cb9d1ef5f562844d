#!/usr/bin/env bash
# Plays every level headless with the autopilot (bus 1), writing its sound and drive log, then prints the
# audio report over all fifteen. Each level plays twice: as heard, and with the effects and the engine at 0
# (OUTDIR/music/), in which the report looks for the music's repeats. The runs are the same frame for frame.
# Usage: tools/audio-report/run-levels.sh [OUTDIR]   (default /tmp/coachline-audio)
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-/tmp/coachline-audio}"
mkdir -p "$out/music"
dotnet build src/Coachline.Desktop -c Release -v q -nologo >/dev/null
dotnet build tools/audio-report -c Release -v q -nologo >/dev/null
game=src/Coachline.Desktop/bin/Release/net10.0/Coachline.Desktop

# play LEVEL WAV [SETTINGS]: one headless run into WAV (its drive log beside it), with SETTINGS as settings.txt
play() {
    local data
    data=$(mktemp -d)
    [ -n "${3:-}" ] && printf '%s\n' "$3" > "$data/settings.txt"
    "$game" --headless --level "$1" --bus 1 --autopilot --data-dir "$data" \
        --audio-out "$2" --drive-log "${2%.wav}.csv" > "${2%.wav}.txt" 2>&1 || true
    rm -rf "$data"
}
for level in $(seq 1 15); do
    play "$level" "$out/level$level.wav"
    play "$level" "$out/music/level$level.wav" $'music = 100\neffects = 0\nengine = 0'
done
dotnet tools/audio-report/bin/Release/net10.0/audio-report.dll $(for l in $(seq 1 15); do echo "$out/level$l.wav"; done)

#!/usr/bin/env bash
# Plays every level headless with the autopilot (bus 1), writing its sound and drive log, then prints the
# audio report over all fifteen. Usage: tools/audio-report/run-levels.sh [OUTDIR]   (default /tmp/coachline-audio)
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-/tmp/coachline-audio}"
mkdir -p "$out"
dotnet build src/Coachline.Desktop -c Release -v q -nologo >/dev/null
dotnet build tools/audio-report -c Release -v q -nologo >/dev/null
game=src/Coachline.Desktop/bin/Release/net10.0/Coachline.Desktop
for level in $(seq 1 15); do
    data=$(mktemp -d)
    "$game" --headless --level "$level" --bus 1 --autopilot --data-dir "$data" \
        --audio-out "$out/level$level.wav" --drive-log "$out/level$level.csv" > "$out/level$level.txt" 2>&1 || true
    rm -rf "$data"
done
dotnet tools/audio-report/bin/Release/net10.0/audio-report.dll $(for l in $(seq 1 15); do echo "$out/level$l.wav"; done)

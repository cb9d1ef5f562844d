#!/usr/bin/env bash
# Screenshots for judging the look: the test yard by day, a day level and a night level.
# Usage: tools/look-shots.sh OUTDIR   (needs an X display and a Release build)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: tools/look-shots.sh OUTDIR}"
mkdir -p "$out"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

shoot() {
    local name="$1"; shift
    dotnet run --project src/Coachline.Desktop -c Release --no-build -- \
        --windowed --data-dir "$data" --frames 600 --screenshot "$out/$name.png" "$@" | tail -1
}

shoot yard-day --testdrive --autopilot
shoot level1-day --level 1 --autopilot
shoot level10-night --level 10 --autopilot
ls -l "$out"

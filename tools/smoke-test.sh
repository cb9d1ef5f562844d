#!/usr/bin/env bash
# Boots the real window for a few seconds and checks that it drew something.
# Usage: tools/smoke-test.sh [extra game options]   (needs an X display; .ci/run starts Xvfb)
set -euo pipefail
cd "$(dirname "$0")/.."

out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
shot="$out/smoke.png"

dotnet run --project src/Coachline.Desktop -c Release --no-build -- \
    --windowed --data-dir "$out/data" --frames 180 --screenshot "$shot" "$@"

if [[ ! -s "$shot" ]]; then
    echo "smoke test: no screenshot was written" >&2
    exit 1
fi
colours="$(convert "$shot" -format '%k' info:)"
echo "smoke test: screenshot has $colours distinct colours"
if (( colours < 8 )); then
    echo "smoke test: the screenshot is blank" >&2
    exit 1
fi

#!/usr/bin/env bash
# The reliability runs at their full counts (the normal test run uses reduced ones):
# 100 kills, 10 careers in a row, 3000 damaged content files loaded as whole scenes.
# Usage: tools/reliability/full-runs.sh [kill|soak|fuzz]...   (all three when none is named)
set -euo pipefail
cd "$(dirname "$0")/../.."

runs=("$@")
(( ${#runs[@]} )) || runs=(kill soak fuzz)
dotnet build tests/Coachline.Tests -v quiet -nologo >/dev/null
for run in "${runs[@]}"; do
    case "$run" in
        kill) export COACHLINE_KILL_RUNS="${COACHLINE_KILL_RUNS:-100}"; filter="Reliability.KillTests" ;;
        soak) export COACHLINE_SOAK_CAREERS="${COACHLINE_SOAK_CAREERS:-10}"; filter="Reliability.SoakTests" ;;
        fuzz) export COACHLINE_FUZZ_CASES="${COACHLINE_FUZZ_CASES:-3000}"; filter="Reliability.DamagedFileTests" ;;
        *) echo "full-runs: unknown run '$run' (kill, soak or fuzz)" >&2; exit 2 ;;
    esac
    echo "full-runs: $run"
    dotnet test tests/Coachline.Tests --no-build --filter "FullyQualifiedName~$filter" --logger "console;verbosity=detailed" \
        | grep -E "^\s+(Passed|Failed) |kills in|career [0-9]+:|damaged|Error Message|Assert" || true
done

#!/usr/bin/env bash
# Animation benchmark: one World.StepFrame() with 50 figures of 19 bones cross-fading idle and walk.
# Extra arguments go to BenchmarkDotNet (for example --job medium for steadier figures).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench/Animation.Bench -- --filter '*AnimationBench*' --job short "$@"

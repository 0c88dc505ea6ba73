#!/usr/bin/env bash
# Engine frame benchmark: one World.StepFrame() with 1,000 behaviours, time and bytes per frame.
# Extra arguments go to BenchmarkDotNet (for example --job medium for steadier figures).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench/Engine.Bench -- --filter '*FrameBench*' --job short "$@"

#!/usr/bin/env bash
# Particle benchmark: one World.StepFrame() with 50 looping emitters at their full 64-particle stores.
# Extra arguments go to BenchmarkDotNet (for example --job medium for steadier figures).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project bench/Particles.Bench -- --filter '*ParticleBench*' --job short "$@"

#!/usr/bin/env bash
# Seeded random input on every control path: twelve seeds of 3,600 frames each must throw nothing.
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:-Sandbox}
out=$(mktemp -d)
dotnet build src/SideBrawl -c Release -v q -nologo >/dev/null
failed=0
for seed in $(seq 1 12); do
  dotnet run --project src/SideBrawl -c Release --no-build -- \
    --headless --scene "$scene" --autoplay monkey --seed "$seed" --frames 3600 --report "$out/$seed.json" >/dev/null
  exceptions=$(python3 -c "import json,sys; print(json.load(open(sys.argv[1]))['exceptions'])" "$out/$seed.json")
  echo "seed $seed: $exceptions exceptions"
  [ "$exceptions" = "0" ] || failed=1
done
exit $failed

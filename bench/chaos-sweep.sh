#!/usr/bin/env bash
# The bot plays whole runs from the boot scene while random input takes over now and then (--autoplay chaos),
# so random presses reach every area, boss, menu and screen. Twenty seeds in parallel must throw nothing.
# Usage: bench/chaos-sweep.sh [seeds=20] [frames=100000] [jobs=half the cores]
set -euo pipefail
cd "$(dirname "$0")/.."
seeds=${1:-20}
frames=${2:-100000}
jobs=${3:-$(( $(nproc) / 2 > 0 ? $(nproc) / 2 : 1 ))}
out=${CHAOS_OUT:-$(mktemp -d)}
mkdir -p "$out"
dotnet build src/SideBrawl -c Release -v q -nologo >/dev/null
game=src/SideBrawl/bin/Release/net10.0/SideBrawl.dll
echo "chaos sweep: $seeds seeds of up to $frames frames, $jobs at a time, reports in $out"
seq 1 "$seeds" | xargs -P "$jobs" -I{} sh -c \
  "dotnet '$game' --headless --autoplay chaos --seed {} --frames $frames --data-dir '$out/data{}' --report '$out/{}.json' >'$out/{}.log' 2>&1 || echo \"seed {}: exit \$?\" >>'$out/failures'"
python3 - "$out" "$seeds" <<'PY'
import json, os, sys
out, seeds = sys.argv[1], int(sys.argv[2])
failed = exceptions = ended = 0
for seed in range(1, seeds + 1):
    path = os.path.join(out, f"{seed}.json")
    if not os.path.exists(path):
        print(f"seed {seed}: no report"); failed += 1; continue
    r = json.load(open(path))
    exceptions += r["exceptions"]
    ended += bool(r.get("endingReached"))
    print(f"seed {seed:2}: {r['frames']:6} frames, {r['exceptions']} exceptions, scene {r.get('sceneName')}, "
          f"stage {r.get('stageIndex')}, runs {r.get('runsStarted')}, ending {'reached' if r.get('endingReached') else 'not reached'}")
print(f"{seeds} seeds: {exceptions} exceptions, {ended} reached the ending, {failed} without a report")
if os.path.exists(os.path.join(out, "failures")): print(open(os.path.join(out, "failures")).read().strip())
sys.exit(1 if exceptions or failed else 0)
PY

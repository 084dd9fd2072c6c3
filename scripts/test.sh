#!/usr/bin/env bash
# Runs every test project, then checks the shipped content.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Hollowhouse.sln -c Release --verbosity quiet -nologo
log=$(mktemp)
status=0
dotnet test Hollowhouse.sln -c Release --no-build --verbosity minimal -nologo 2>&1 | tee "$log" || status=$?
# One closing line over all test assemblies.
awk '/(Passed|Failed)! +- +Failed: /{ gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
[ $status -eq 0 ] || exit $status

# Every shipped scene, prefab and data file loads and meets its authoring rules.
dotnet run --project src/Hollowhouse.Desktop -c Release --no-build -- validate


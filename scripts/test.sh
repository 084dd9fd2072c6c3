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


# Ten simulated minutes of random input in every shipped scene with a fixed seed, and one
# simulated hour in every level (a scene that places the player): any error or exception
# logged, or the player outside the level for over a second, makes simulate exit 1. The
# runs go side by side.
monkey_dir=$(mktemp -d)
runs=()
monkey() { # NAME SCENE SECONDS
  dotnet run --project src/Hollowhouse.Desktop -c Release --no-build -- \
    simulate --scene "$2" --seconds "$3" --seed 1 --monkey >"$monkey_dir/$1.log" 2>&1 &
  runs+=("$!:$1")
}
for file in content/scenes/*.scene.json; do
  scene=$(basename "$file" .scene.json)
  monkey "$scene" "$scene" 600
  if grep -Eq '"prefab": *"player"|"type": *"CharacterMover"' "$file"; then monkey "$scene-hour" "$scene" 3600; fi
done
# House again at the other two difficulties: none of its enemies, and every one of them.
for difficulty in 0 2; do
  dotnet run --project src/Hollowhouse.Desktop -c Release --no-build -- \
    simulate --scene House --seconds 600 --seed 1 --monkey --difficulty "$difficulty" >"$monkey_dir/House-$difficulty.log" 2>&1 &
  runs+=("$!:House-$difficulty")
done
for run in "${runs[@]}"; do
  if wait "${run%%:*}"; then
    tail -n 1 "$monkey_dir/${run#*:}.log"
  else
    echo "monkey: ${run#*:} logged an error" >&2
    cat "$monkey_dir/${run#*:}.log" >&2
    status=1
  fi
done
rm -rf "$monkey_dir"

# House played by the scripted players on fixed seeds, checked against the play targets.
bash scripts/play-report.sh || status=1
exit $status

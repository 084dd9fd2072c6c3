#!/usr/bin/env bash
# Plays House with the scripted players on fixed seeds, side by side, prints every run's
# play report figures and whether each play target holds; exits 1 when one does not.
# The runs and the targets are listed in src/Hollowhouse.Desktop/Bots/PlayTargets.cs.
# Expects a Release build (scripts/test.sh makes one). PLAY_JOBS: runs at once (default 6);
# PLAY_REPORT_DIR: keep every run's report (NAME.json) and log (NAME.log) in that folder.
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -n "${PLAY_REPORT_DIR:-}" ]; then
  out=$PLAY_REPORT_DIR
  mkdir -p "$out"
else
  out=$(mktemp -d)
  trap 'rm -rf "$out"' EXIT
fi
game() { dotnet run --project src/Hollowhouse.Desktop -c Release --no-build -- "$@"; }

game play-targets --plan >"$out/plan"
# A plan line is a run's name, a tab and simulate's arguments (names and numbers, no spaces
# inside one). A run that logs an error still leaves its report: the targets judge the play,
# and the run's exit is shown.
tr '\t' ' ' <"$out/plan" | xargs -P "${PLAY_JOBS:-6}" -L 1 bash -c '
  name=$1; shift
  dotnet run --project src/Hollowhouse.Desktop -c Release --no-build -- "$@" --report "$0/$name.json" >"$0/$name.log" 2>&1 \
    || echo "play-report: $name exited $? (its log: $(tail -n 3 "$0/$name.log" | tr "\n" " "))" >&2' "$out"
game play-targets "$out"

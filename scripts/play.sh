#!/usr/bin/env bash
# Builds and opens the game window.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet run --project src/Hollowhouse.Desktop -c Release -- "$@"

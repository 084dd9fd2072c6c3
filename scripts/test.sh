#!/usr/bin/env bash
# Runs every test project, then checks the shipped content.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Hollowhouse.sln -c Release --verbosity quiet
dotnet test Hollowhouse.sln -c Release --no-build --verbosity minimal

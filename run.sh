#!/usr/bin/env bash
# Runs the game (restores and builds first). Flags go to the game: ./run.sh --stage 3
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/App -c Release -- "$@"

#!/usr/bin/env bash
# Restores packages, builds and runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
dotnet test Threematch.slnx -c Release

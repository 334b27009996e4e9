#!/usr/bin/env bash
# Installs the font package the content build needs when it is missing, then builds and starts the game.
set -u
cd "$(dirname "$0")"
bash tools/scripts/ensure-packages.sh
exec dotnet run --project src/Desktop

#!/usr/bin/env bash
# Runs the game in a window; starts the local game server on its embedded defaults when none answers.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Go.sln -c Release -v quiet -nologo
exec dotnet src/Desktop/bin/Release/net10.0/GoGame.dll "$@"

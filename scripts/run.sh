#!/usr/bin/env bash
# Runs the game in a window; starts the identity-provider stand-in and the local game server on their embedded
# defaults when none answers (src/Desktop/LocalServer.cs), and stops them with the game.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build Go.sln -c Release -v quiet -nologo
exec dotnet src/Desktop/bin/Release/net10.0/GoGame.dll "$@"

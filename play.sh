#!/usr/bin/env bash
# Builds and runs the game in a window, with the development servers on loopback as its services.
# Extra arguments go to the game (for example --headless --frames 300).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build GameHost.sln -c Release -v q -nologo
exec dotnet src/Game/bin/Release/net10.0/Game.dll "$@"

#!/usr/bin/env bash
# Builds and runs the game in a window, with the development servers on loopback as its services.
# Extra arguments go to the game (for example --headless --frames 300).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build GameHost.sln -c Release -v q -nologo
out=src/Game/bin/Release/net10.0

# The version service and the content server (the build put the server's content beside the game).
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --content "$out/DevContent/Android" &
server=$!
trap 'kill "$server" 2>/dev/null || true' EXIT
for _ in $(seq 50); do
  (exec 3<>/dev/tcp/127.0.0.1/5252) 2>/dev/null && break
  kill -0 "$server" 2>/dev/null || { echo "the development server did not start" >&2; exit 1; }
  sleep 0.1
done

dotnet "$out/Game.dll" "$@"

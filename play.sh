#!/usr/bin/env bash
# Builds and runs the game in a window, with the development servers on loopback as its services.
#
#   ./play.sh [--server "SERVER OPTIONS"] [--] [GAME OPTIONS]
#
# SERVER OPTIONS go to the development servers (./play.sh --server --help lists them), quoted as one argument;
# GAME OPTIONS go to the game (./play.sh --help lists them). For example:
#   ./play.sh --server "--min-version 34"               the version service refuses this build
#   ./play.sh --server "--version-fault http500" -- --headless --frames 300
set -euo pipefail
cd "$(dirname "$0")"

server_options=()
if [ "${1:-}" = "--server" ]; then
  if [ $# -lt 2 ]; then
    echo "play.sh: --server needs the server's options as one argument, for example --server \"--min-version 34\"" >&2
    exit 2
  fi
  # xargs splits the way a shell would (quotes keep blanks together) without running anything.
  if ! words=$(printf '%s' "$2" | xargs -r printf '%s\n' 2>/dev/null); then
    echo "play.sh: cannot split the server options '$2' (a quote without its partner?)" >&2
    exit 2
  fi
  [ -n "$words" ] && mapfile -t server_options <<<"$words"
  shift 2
fi
[ "${1:-}" = "--" ] && shift

scripts/setup.sh
dotnet build GameHost.sln -c Release -v q -nologo
out=src/Game/bin/Release/net10.0

# The version service and the content server (the build put the server's content beside the game). Its standard
# output is shown and kept, so that the line saying it listens can be waited for: only the server started here
# prints that line, so another program already listening on its ports cannot stand in for it.
run=$(mktemp -d)
server=""
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$run"' EXIT
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --content "$out/DevContent/Android" "${server_options[@]}" \
  > >(tee "$run/server.out") 2>"$run/server.err" &
server=$!
for _ in $(seq 300); do
  grep -q '^DevServer: ready:' "$run/server.out" 2>/dev/null && break
  if ! kill -0 "$server" 2>/dev/null; then
    status=0
    wait "$server" || status=$?
    server=""
    cat "$run/server.err" >&2
    # A server that ends well without listening only printed its help.
    [ "$status" -eq 0 ] && exit 0
    exit 1
  fi
  sleep 0.1
done
if ! grep -q '^DevServer: ready:' "$run/server.out" 2>/dev/null; then
  echo "play.sh: the development server did not start listening within 30 s" >&2
  cat "$run/server.err" >&2
  exit 1
fi

dotnet "$out/Game.dll" "$@"

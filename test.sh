#!/usr/bin/env bash
# Runs every test of the solution, one test assembly after another (some bind fixed loopback ports), with
# window tests on a virtual display, and prints "N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet restore GameHost.sln -v q
dotnet build GameHost.sln -c Release --no-restore -v q -nologo
rm -rf TestResults
status=0
xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test GameHost.sln -c Release --no-build -nologo -m:1 \
    --logger "trx" --logger "console;verbosity=minimal" --results-directory TestResults || status=$?
passed=0; failed=0
for f in TestResults/*.trx; do
  [ -f "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f_=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f_:-0}))
done
echo "$passed passed, $failed failed"
exit $status

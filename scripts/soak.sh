#!/usr/bin/env bash
# Soak run: 60 game minutes (or MINUTES) of headless autoplay, reporting errors logged, managed memory
# at the start and the end, and the sizes of the pools. Takes a few minutes; not part of CI.
#   scripts/soak.sh               MINUTES=10 SEED=3 scripts/soak.sh
# The report is also written to artifacts/soak.log. Exit 1 when an error was logged or the heap grew.
set -uo pipefail
cd "$(dirname "$0")/.."
mkdir -p artifacts
dotnet build src/Zarnfall -c Release -nologo -v q >artifacts/soak-build.log 2>&1 || { cat artifacts/soak-build.log; exit 1; }
dotnet src/Zarnfall/bin/Release/net10.0/Zarnfall.dll --soak --minutes "${MINUTES:-60}" --seed "${SEED:-1}" \
  --data-dir artifacts/soak-data | tee artifacts/soak.log
exit "${PIPESTATUS[0]}"

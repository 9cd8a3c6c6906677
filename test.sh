#!/usr/bin/env bash
# Builds the solution and runs every test project, then prints one closing total.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Vantor.slnx -c Release -nologo -v q || exit 1
log=$(mktemp)
dotnet test Vantor.slnx -c Release --no-build -nologo -v q "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# Projects run in parallel, so two results can share a line: take every result, not every line.
grep -oE '(Passed|Failed)! +- +Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+' "$log" |
    awk '{ gsub(",", ""); f += $4; p += $6; s += $8 }
         END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }'
rm -f "$log"
exit "$rc"

#!/usr/bin/env bash
# Builds everything (content included) and runs every test project.
# Installs Xvfb for the window test when the machine has neither a display nor Xvfb, and the font package
# the content build needs when it is missing.
# The last line printed is the run's totals: "N passed, N failed, N skipped".
set -u
cd "$(dirname "$0")"

bash tools/scripts/ensure-packages.sh --tests

log=$(mktemp)
dotnet test Tintaloo.slnx 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

read -r passed failed skipped < <(
  grep -E '(Passed|Failed)!  - Failed:' "$log" | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' |
  awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
rm -f "$log"
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi  # a build error or a crashed test host
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]

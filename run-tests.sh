#!/usr/bin/env bash
# Builds everything (content included) and runs every test project.
# Installs Xvfb for the window test when the machine has neither a display nor Xvfb, and the font package
# the content build needs when it is missing.
# The test projects run side by side, each in its own process; the game's tests, the longest, run as a few
# shards split by namespace (each shard is one process, so the engine's one-host-per-process rule holds).
# The last line printed is the run's totals: "N passed, N failed, N skipped".
set -u
cd "$(dirname "$0")"

bash tools/scripts/ensure-packages.sh --tests

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT

dotnet build Tintaloo.slnx 2>&1 > "$logs/build.log"
build=$?
if [ "$build" -ne 0 ]; then
  grep -E "error|Error" "$logs/build.log" | head -50
  echo "0 passed, 1 failed, 0 skipped"
  exit 1
fi

game='Tintaloo.Game.Tests'
shards=(
  "tests/Engine.Tests|"
  "tests/ContentBuilder.Tests|"
  "tests/Tables.Compat.Tests|"
  "tests/Desktop.Tests|"
  "tests/Game.Tests|FullyQualifiedName~$game.Game.Coloring."
  "tests/Game.Tests|FullyQualifiedName~$game.Game.&FullyQualifiedName!~$game.Game.Coloring."
  "tests/Game.Tests|FullyQualifiedName~$game.CommonUI.|FullyQualifiedName~$game.Services."
  "tests/Game.Tests|FullyQualifiedName!~$game.Game.&FullyQualifiedName!~$game.CommonUI.&FullyQualifiedName!~$game.Services."
)

pids=()
for i in "${!shards[@]}"; do
  project=${shards[$i]%%|*}
  filter=${shards[$i]#*|}
  args=(test "$project" --no-build)
  [ -n "$filter" ] && args+=(--filter "$filter")
  dotnet "${args[@]}" > "$logs/shard-$i.log" 2>&1 &
  pids+=($!)
done

status=0
for i in "${!pids[@]}"; do
  wait "${pids[$i]}" || status=1
  cat "$logs/shard-$i.log"
done

read -r passed failed skipped < <(
  cat "$logs"/shard-*.log | grep -E '(Passed|Failed)!  - Failed:' | sed -E 's/.*Failed: *([0-9]+), Passed: *([0-9]+), Skipped: *([0-9]+).*/\2 \1 \3/' |
  awk '{p+=$1; f+=$2; s+=$3} END {print p+0, f+0, s+0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi  # a crashed test host
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]

#!/usr/bin/env bash
# Installs the font package the content build needs when it is missing, builds the game when anything it is made
# from changed since the last build, and starts it (arguments are passed on to the game).
set -u
cd "$(dirname "$0")"
bash tools/scripts/ensure-packages.sh
game=src/Desktop/bin/Debug/net10.0/Tintaloo.dll
stamp=out/run-game.stamp
if [ ! -e "$game" ] || [ "$(bash tools/scripts/needs-build.sh . "$stamp")" = build ]; then
  mkdir -p out
  # Stamped with the time the build began: a file saved while it runs is seen next time.
  touch "$stamp.next"
  dotnet build src/Desktop -nologo -v quiet -clp:ErrorsOnly || { rm -f "$stamp.next"; exit 1; }
  mv "$stamp.next" "$stamp"
fi
exec dotnet "$game" "$@"

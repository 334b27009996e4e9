#!/usr/bin/env bash
# Says whether the game must be built before it starts: "up-to-date" when STAMP exists (written when the last
# build began) and no source, content, project or build setting under ROOT is newer than it; "build" otherwise.
# Even a build with nothing to do costs seconds of restore and up-to-date checks, so the start skips it when it can.
# Usage: needs-build.sh ROOT STAMP
set -u
root=$1
stamp=$2
if [ ! -e "$stamp" ]; then echo build; exit 0; fi
newer=$(find "$root/src" "$root/tools" "$root/content" \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)
if [ -z "$newer" ]; then
  newer=$(find "$root" -maxdepth 1 -type f \( -name 'Directory.*' -o -name '*.slnx' -o -name 'nuget.config' -o -name 'global.json' \) \
    -newer "$stamp" -print -quit 2>/dev/null)
fi
if [ -n "$newer" ]; then echo build; else echo up-to-date; fi

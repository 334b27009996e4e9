#!/usr/bin/env bash
# Installs, through apt-get, the Debian packages the build and the tests need when they are missing:
# the Latin+CJK font the content build packages, and (for the tests) Xvfb and xdotool for the window tests.
# Usage: ensure-packages.sh [--tests]
set -u
need_pkgs=()
# The content build packages a Latin+CJK font from this package (see README).
if [ ! -e /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] && [ ! -e /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc ]; then need_pkgs+=(fonts-wqy-microhei); fi
if [ "${1:-}" = "--tests" ]; then
  if [ -z "${DISPLAY:-}" ] && ! command -v Xvfb >/dev/null 2>&1; then need_pkgs+=(xvfb xauth); fi
  if ! command -v xdotool >/dev/null 2>&1; then need_pkgs+=(xdotool); fi
fi
[ ${#need_pkgs[@]} -eq 0 ] && exit 0
sudo_cmd=""
[ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
export DEBIAN_FRONTEND=noninteractive
$sudo_cmd apt-get install -y --no-install-recommends "${need_pkgs[@]}" >/dev/null 2>&1 \
  || { $sudo_cmd apt-get update >/dev/null 2>&1 && $sudo_cmd apt-get install -y --no-install-recommends "${need_pkgs[@]}" >/dev/null 2>&1; } \
  || echo "warning: could not install ${need_pkgs[*]}; the build or the window tests will fail" >&2
exit 0

#!/usr/bin/env bash
# Runs every test. Rendering tests need a display: without one they run under xvfb-run.
# As root on Debian the missing packages are installed; otherwise the one line to install them is printed.
set -euo pipefail
cd "$(dirname "$0")"

missing=()
command -v xvfb-run >/dev/null 2>&1 || missing+=(xvfb xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || missing+=(libgl1-mesa-dri libgl1 libglx-mesa0)
command -v fc-match >/dev/null 2>&1 || missing+=(fontconfig)
[ -n "$(fc-match -f '%{file}' sans-serif 2>/dev/null || true)" ] || missing+=(fonts-dejavu-core)

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Rendering tests will be skipped; to run them: sudo apt-get install ${missing[*]}"
  fi
fi

if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Marlova.sln -c Release -nologo "$@"
fi
exec dotnet test Marlova.sln -c Release -nologo "$@"

#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine with the .NET SDK:
# a virtual screen (Xvfb) and xdotool for the window tests, Mesa's software OpenGL, the X libraries
# raylib's window opens with, and ALSA for sound. Installs only what is missing.
set -euo pipefail
need=()
# want PACKAGE [NEWER_NAME]: the first name that is installed counts; else the one apt knows.
want() {
  local name
  for name in "$@"; do dpkg -s "$name" >/dev/null 2>&1 && return 0; done
  need+=("$@")
}
want xvfb
want xdotool
want xauth
want libgl1
want libgl1-mesa-dri
want libglx-mesa0
want libx11-6
want libxrandr2
want libxinerama1
want libxcursor1
want libxi6
want libxkbcommon0
want libasound2t64 libasound2
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  $SUDO apt-get update -qq
  install=()
  for name in "${need[@]}"; do
    # Of alternative names (libasound2t64 on newer releases, libasound2 before) take the one this release has.
    if apt-cache show "$name" >/dev/null 2>&1; then install+=("$name"); fi
  done
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${install[@]}" >/dev/null
fi
dotnet restore Hollowhouse.sln --verbosity quiet

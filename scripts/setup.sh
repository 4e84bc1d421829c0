#!/usr/bin/env bash
# Installs the system packages the project needs. Safe to run again: it only installs what is missing.
# On Debian or Ubuntu it uses apt-get (as root, or through sudo); elsewhere it prints the list.
set -euo pipefail

PACKAGES=(
  xvfb xauth                      # virtual display for window tests
  libxtst6                        # the X test extension: window tests click through the X server
  libgl1 libgl1-mesa-dri libglx-mesa0   # OpenGL (Mesa) for the window
  fonts-dejavu-core fonts-droid-fallback   # Latin and Chinese fonts for the sample content
  libluajit-5.1-2 liblua5.1-0     # the two Lua 5.1 runtimes
  lua-cjson lua-lpeg              # native Lua modules opened by the script host
)

missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${PACKAGES[@]}"; do
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
      missing+=("$p")
    fi
  done
else
  echo "This is not a Debian-like system. Install the equivalents of: ${PACKAGES[*]}" >&2
  exit 0
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "The .NET 10 SDK is required (https://dotnet.microsoft.com); 'dotnet' is not on PATH." >&2
  exit 1
fi

# The .NET runtime needs ICU; its package name carries the release's version (libicu72 on Debian 12).
need_icu=0
if ! dpkg-query -W -f='${Package} ${Status}\n' 'libicu*' 2>/dev/null | grep -Eq '^libicu[0-9]+(t64)? install ok installed'; then
  need_icu=1
fi

if [ ${#missing[@]} -eq 0 ] && [ $need_icu -eq 0 ]; then
  exit 0
fi

SUDO=""
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1; then SUDO="sudo"; else
    icu_note=""; [ $need_icu -eq 1 ] && icu_note=" and ICU (libicuNN)"
    echo "setup: run as root or install sudo; packages needed: ${missing[*]}${icu_note}" >&2
    exit 1
  fi
fi
export DEBIAN_FRONTEND=noninteractive
$SUDO apt-get update -qq
if [ $need_icu -eq 1 ]; then
  icu=$(apt-cache pkgnames libicu 2>/dev/null | grep -E '^libicu[0-9]+$' | sort -V | tail -n 1 || true)
  if [ -z "$icu" ]; then
    echo "setup: no ICU package (libicuNN) found in the package lists; the .NET runtime needs one" >&2
    exit 1
  fi
  missing+=("$icu")
fi
[ ${#missing[@]} -eq 0 ] && exit 0
echo "setup: installing ${missing[*]}"
$SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}"

#!/usr/bin/env bash
# Installs what the shell needs on a Debian machine that has the .NET SDK, then restores NuGet packages.
# Safe to run again: it installs only what is missing.
set -euo pipefail
cd "$(dirname "$0")/.."

packages=(libluajit-5.1-2 lua-lpeg lua-zlib fonts-droid-fallback fonts-dejavu-core libfreetype6 libmp3lame0
          xvfb xauth libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
          libasound2 curl nginx)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  sudo_cmd=""
  if [ "$(id -u)" -ne 0 ]; then
    command -v sudo >/dev/null || { echo "setup: installing needs root: run as root, or install sudo" >&2; exit 1; }
    sudo_cmd="sudo"
  fi
  $sudo_cmd apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq "${missing[@]}" >/dev/null
fi
command -v dotnet >/dev/null || { echo "setup: the .NET 10 SDK is required (dotnet not on PATH)" >&2; exit 1; }
# CI restores exactly the committed packages.lock.json graphs (SHELL_LOCKED_RESTORE=1); a developer's
# restore updates them when a package changes.
locked=()
[ "${SHELL_LOCKED_RESTORE:-0}" = 1 ] && locked=(--locked-mode)
dotnet restore ClientShell.slnx --verbosity quiet "${locked[@]}"

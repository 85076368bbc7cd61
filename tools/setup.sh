#!/usr/bin/env bash
# Installs what the program and its tests need from Debian, when it is missing.
# As root it installs; otherwise it prints the one line to run.
set -euo pipefail

PACKAGES=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libx11-6 libxrandr2 libxinerama1
          libxcursor1 libxi6 libxext6 libasound2 libfontconfig1 libfreetype6 ffmpeg xdg-utils)

# One dpkg-query for every package: a package it does not list, or lists as not installed, is missing.
installed="$(dpkg-query -W -f='${Package} ${Status}\n' "${PACKAGES[@]}" 2>/dev/null | awk '$NF == "installed" {print $1}' || true)"
missing=()
for p in "${PACKAGES[@]}"; do
  grep -qx "$p" <<<"$installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    echo "Installing: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "Zentrova needs some system packages. Run:"
    echo "  sudo apt-get install -y ${missing[*]}"
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "Zentrova needs the .NET 10 SDK (dotnet) on PATH." >&2
  exit 1
fi

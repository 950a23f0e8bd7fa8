#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, run and test Nimbo. Safe to run again.
set -euo pipefail

packages=(
  libluajit2-5.1-2 libluajit2-5.1-dev   # script runtime
  gcc libc6-dev                          # the script runtime's C trampoline
  lua-cjson lua-lpeg lua-socket          # Lua 5.1 C modules
  fonts-noto-cjk                         # CJK label fonts
  xvfb xauth libxtst6                    # window tests without a display; synthetic clicks
  libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1  # window and GL
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if ((${#missing[@]})); then
  cmd=(apt-get install -y --no-install-recommends "${missing[@]}")
  if [ "$(id -u)" -eq 0 ]; then
    prefix=()
  elif command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
    prefix=(sudo)
  else
    echo "Nimbo needs these packages: ${missing[*]}" >&2
    echo "Run: sudo apt-get update && sudo ${cmd[*]}" >&2
    exit 1
  fi
  echo "Installing: ${missing[*]}"
  DEBIAN_FRONTEND=noninteractive "${prefix[@]}" apt-get update -qq
  DEBIAN_FRONTEND=noninteractive "${prefix[@]}" "${cmd[@]}" -qq
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "Nimbo needs the .NET 10 SDK on PATH (https://dot.net)." >&2
  exit 1
fi

#!/usr/bin/env bash
# Installs the Debian packages whose real photographs the vision bench's photo section reads
# (they are never copied into the repository), then runs that section niced.
# Usage: bench/vision-photos.sh [vision arguments], e.g. --photo-index 10000 --cache /tmp/vision-cache
set -euo pipefail
cd "$(dirname "$0")/.."
PHOTO_DEBS=(plasma-workspace-wallpapers lomiri-wallpapers gnome-backgrounds desktop-base python3-skimage)
missing=()
for p in "${PHOTO_DEBS[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi
exec nice -n 10 dotnet run -c Release --project bench/Pellam.Bench -- vision photos "$@"

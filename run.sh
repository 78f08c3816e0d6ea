#!/usr/bin/env bash
# Runs PellamAR: the desktop window with the content service embedded on loopback and the
# sample content. Installs what it needs first. Extra arguments go to the app (for example
# --build NAME, --script FILE, --headless).
set -euo pipefail
# Paths on the command line are the user's, relative to where they ran this; the build runs in the checkout.
here="$PWD"
root="$(cd "$(dirname "$0")" && pwd)"
cd "$root"
source scripts/deps.sh
pellam_install_dotnet_check
pellam_install_debs
# The build speaks only when it fails.
if ! build_output=$(dotnet build src/Desktop/Pellam.Desktop.csproj -c Release -nologo -v q 2>&1); then
  echo "$build_output"
  exit 1
fi
pellam_ensure_content
cd "$here"
exec dotnet "$root/src/Desktop/bin/Release/net10.0/Pellam.Desktop.dll" "$@"

#!/usr/bin/env bash
# Runs PellamAR: the desktop window with the content service embedded on loopback and the
# sample content. Installs what it needs first. Extra arguments go to the app (for example
# --build NAME, --script FILE, --headless).
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
pellam_install_dotnet_check
pellam_install_debs
dotnet build src/Desktop/Pellam.Desktop.csproj -c Release -nologo -v q
pellam_ensure_content
exec dotnet src/Desktop/bin/Release/net10.0/Pellam.Desktop.dll "$@"

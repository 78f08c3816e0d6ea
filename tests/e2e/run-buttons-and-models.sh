#!/usr/bin/env bash
# End-to-end run of the buttons and models in the window, under Xvfb when there is no display:
# registers six sample triggers with the app's content service (in a fresh data folder), then
# runs buttons-and-models.txt. Screenshots land in artifacts/e2e/, the app log beside them.
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/deps.sh
pellam_ensure_content
dotnet build src/Desktop/Pellam.Desktop.csproj -c Release -nologo -v q
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
mkdir -p artifacts/e2e
tests/e2e/seed-triggers.sh "$data" com.pellam.ar 3d-marble button-custom 3d-lantern 3d-harvest 3d-compass card-plain
run=(dotnet src/Desktop/bin/Release/net10.0/Pellam.Desktop.dll --script tests/e2e/buttons-and-models.txt --no-open --data "$data" --log artifacts/e2e/buttons-and-models.log)
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}"; fi

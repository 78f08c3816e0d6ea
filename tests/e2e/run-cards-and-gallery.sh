#!/usr/bin/env bash
# End-to-end run of the business cards, the movie listing and the gallery in the window, under
# Xvfb when there is no display: one run per sample trigger, each starting with that trigger on
# the desk (cards-*.txt). Saved contacts go to a documents folder inside a fresh data folder.
# Screenshots land in artifacts/e2e/, the app logs beside them.
set -euo pipefail
cd "$(dirname "$0")/../.."
source scripts/deps.sh
pellam_ensure_content
dotnet build src/Desktop/Pellam.Desktop.csproj -c Release -nologo -v q
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
mkdir -p artifacts/e2e
export XDG_DOCUMENTS_DIR="$data/Documents"
for run in "Ben Okafor|cards-card" "Ana Torres|cards-card-video" "The Glass Comet|cards-movie" "City Photo Walk|cards-gallery"; do
  trigger=${run%%|*}; script=${run##*|}
  echo "== $script ($trigger)"
  cmd=(dotnet src/Desktop/bin/Release/net10.0/Pellam.Desktop.dll --camera "simulator:$trigger" --script "tests/e2e/$script.txt"
       --no-open --data "$data" --log "artifacts/e2e/$script.log")
  if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}" >/dev/null; else xvfb-run -a -s "-screen 0 1280x1024x24" "${cmd[@]}" >/dev/null; fi
done
test -s "$XDG_DOCUMENTS_DIR/Ben Okafor.vcf"
echo "contact saved: $(tr '\r\n' '  ' < "$XDG_DOCUMENTS_DIR/Ben Okafor.vcf")"

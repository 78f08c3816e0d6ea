#!/usr/bin/env bash
# Registers sample triggers with the content service kept in an app data folder, the way an
# author does through the service's register API, so that a window run (./run.sh --data DIR)
# recognises them. Usage: tests/e2e/seed-triggers.sh DATA_ROOT APP_ID FOLDER...
# (FOLDER: a sample folder under content/, e.g. 3d-marble).
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$1; app=$2; shift 2
service="$root/data/$app/service"
mkdir -p "$service"
# The key lives in owner-only files, never on a command line (the process list is public).
umask 077
key=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
printf '%s' "$key" >"$root/seed-api-key"
printf 'X-Api-Key: %s\n' "$key" >"$root/seed-api-header"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet build src/ContentServer/Pellam.ContentServer.csproj -c Release -nologo -v q >/dev/null
dotnet src/ContentServer/bin/Release/net10.0/Pellam.ContentServer.dll --data "$service" --api-key-file "$root/seed-api-key" \
  --urls "http://127.0.0.1:$port" >"$root/seed-service.log" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null; wait $pid 2>/dev/null || true; rm -f "$root/seed-api-key" "$root/seed-api-header"' EXIT
for _ in $(seq 100); do curl -sf "http://127.0.0.1:$port/api/triggers" >/dev/null && break; sleep 0.2; done
for folder in "$@"; do
  dir="content/$folder"
  # Metadata goes in as one compact line, as the register page sends what an author types.
  python3 -c 'import json,sys; print(json.dumps(json.load(open(sys.argv[1])), separators=(",", ":")), end="")' \
    "$dir/metadata.json" >"$root/metadata.txt"
  curl -sf -H @"$root/seed-api-header" -F "name=$folder" -F "metadata=<$root/metadata.txt" -F "image=@$dir/trigger.jpg" \
    "http://127.0.0.1:$port/api/triggers" >/dev/null
  echo "registered $folder"
done

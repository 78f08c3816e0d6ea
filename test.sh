#!/usr/bin/env bash
# Runs every test of the solution. Installs what it needs, starts a virtual display for the
# window tests when there is none, and ends with the line "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
# deps.sh stops its callers at the first failure; here a failing step must still reach the
# closing count, so only unset names stay fatal.
set +e
if ! (pellam_install_dotnet_check); then
  echo "0 passed, 1 failed"
  exit 1
fi
pellam_install_debs test
pellam_ensure_display
trap '[ -n "${PELLAM_XVFB_PID:-}" ] && kill "$PELLAM_XVFB_PID" 2>/dev/null' EXIT

mkdir -p artifacts
log=artifacts/test-output.txt
dotnet build PellamAR.sln -c Release -nologo -v q 2>&1 | tee artifacts/build-output.txt | grep -E "error|Warn|Error" | head -40
if [ "${PIPESTATUS[0]}" -ne 0 ]; then
  echo "build failed (artifacts/build-output.txt)"
  echo "0 passed, 1 failed"
  exit 1
fi
if ! pellam_ensure_content --no-build 2>&1 | tee artifacts/content-output.txt; then
  echo "sample content generation failed (artifacts/content-output.txt)"
fi
dotnet test PellamAR.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
# Each test assembly ends with one summary line; a run that crashed or was aborted may have none.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
aborted=$(grep -c 'Test Run Aborted' "$log")
failed=$((failed + aborted))
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
if [ "$failed" -ne 0 ] && [ "$status" -eq 0 ]; then status=1; fi
echo "$passed passed, $failed failed"
exit "$status"

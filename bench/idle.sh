#!/usr/bin/env bash
# Idle cost of the app as a user starts it and leaves it alone (nothing scanned): share of one
# core, resident memory and threads over a quiet stretch after start-up. Usage:
#   bench/idle.sh [SETTLE_SECONDS] [SAMPLE_SECONDS] [extra app options]
# Runs under its own Xvfb (software GL, as on the test machines) and stops the app with SIGTERM.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
settle=${1:-15}; sample=${2:-20}; shift $(( $# > 2 ? 2 : $# )) || true
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
app="$root/src/Desktop/bin/Release/net10.0/Pellam.Desktop.dll"
[ -f "$app" ] || dotnet build "$root/src/Desktop/Pellam.Desktop.csproj" -c Release -nologo -v q
xvfb-run -a -s "-screen 0 1280x1024x24" env --default-signal=INT dotnet "$app" --data "$work/data" --log "$work/app.log" --no-open "$@" >"$work/console.txt" 2>&1 &
runner=$!
pid=""
for _ in $(seq 1 300); do
  pid=$(pgrep -f -- "--data $work/data" | while read -r p; do [ "$(cat /proc/$p/comm 2>/dev/null)" = dotnet ] && echo "$p"; done | head -1 || true)
  [ -n "$pid" ] && grep -q "^Log: " "$work/console.txt" 2>/dev/null && break
  sleep 0.1
done
[ -n "$pid" ] || { echo "the app did not start"; cat "$work/console.txt"; exit 1; }
sleep "$settle"
ticks() { awk '{print $14 + $15}' "/proc/$pid/stat"; }
hz=$(getconf CLK_TCK)
t0=$(ticks); s0=$(date +%s.%N)
sleep "$sample"
t1=$(ticks); s1=$(date +%s.%N)
rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status")
threads=$(awk '/Threads/ {print $2}' "/proc/$pid/status")
cpu=$(awk -v a="$t0" -v b="$t1" -v s="$s0" -v e="$s1" -v hz="$hz" 'BEGIN {printf "%.1f", 100 * (b - a) / hz / (e - s)}')
echo "idle after ${settle}s, over ${sample}s: cpu ${cpu}% of a core, rss $((rss / 1024)) MB, ${threads} threads"
kill -TERM "$pid"
wait "$runner" || true

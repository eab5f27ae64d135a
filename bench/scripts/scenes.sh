#!/usr/bin/env bash
# Frame-time report of every scene under a virtual display, then the start-up time (median of 5).
# Usage: bench/scripts/scenes.sh [FRAMES]   (build the desktop host in Release first)
set -euo pipefail
cd "$(dirname "$0")/../.."
frames="${1:-600}"
exe=src/Velmora.Desktop/bin/Release/net10.0/Velmora.Desktop
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
run() { xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --data-dir "$data" --seed 7 "$@" 2>/dev/null | grep '^perf:' ; }

for scene in "--scene loading" "--scene home" "--scene map" "--level 1" "--level 2 --autoplay" "--dialog-demo" "--dialog-demo result" "--dialog-demo pause"; do
  echo "== $scene"
  # shellcheck disable=SC2086
  run $scene --frames "$frames" --perf-report | grep -E 'frame ms|allocated|peak|draw calls'
done

echo "== start-up: first frame after process start, 5 runs (loading scene)"
for _ in 1 2 3 4 5; do run --frames 1 --perf-report | sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p'; done | sort -n | awk '{a[NR]=$1} END {print "median " a[3] " ms (all: " a[1] " " a[2] " " a[3] " " a[4] " " a[5] ")"}'
echo "== start-up: level 2, 5 runs"
for _ in 1 2 3 4 5; do run --level 2 --frames 1 --perf-report | sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p'; done | sort -n | awk '{a[NR]=$1} END {print "median " a[3] " ms (all: " a[1] " " a[2] " " a[3] " " a[4] " " a[5] ")"}'

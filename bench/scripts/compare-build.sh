#!/usr/bin/env bash
# The figures of a Release build for comparing two builds one after the other: level 2 under
# autoplay against the floor (with the game's own server and offline, twice), the peak and the
# second half's bytes per frame of every scene, and the first frame cold and warm (median of 5).
# Usage: bench/scripts/compare-build.sh EXE TAG   (EXE: a Release Velmora.Desktop; scratch in /tmp/fm-TAG)
set -u
exe="$1"; tag="$2"; out=/tmp/fm-$tag; rm -rf $out; mkdir -p $out
X() { xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --seed 7 "$@" 2>/dev/null | grep '^perf:'; }
# warm the caches
X --data-dir $out/w --level 2 --frames 300 --perf-report >/dev/null; X --data-dir $out/w --scene map --frames 300 --perf-report >/dev/null; X --data-dir $out/w --scene home --frames 300 --perf-report > /dev/null
echo "== level 2 autoplay 3600 (default backend, then offline) x2"
for i in 1 2; do
  X --data-dir $out/w --level 2 --autoplay --frames 3600 --perf-report --perf-floor | grep -E 'frame ms p50|draw calls|allocated|second half|peak|floor frame'
  X --data-dir $out/w --level 2 --autoplay --frames 3600 --perf-report --perf-floor --backend offline | grep -E 'frame ms p50|draw calls|allocated|second half|peak|floor frame'
done
echo "== peaks per scene, warm, 600 frames (default | offline)"
for scene in "--scene loading" "--scene home" "--scene map" "--level 1" "--level 2 --autoplay" "--dialog-demo" "--dialog-demo result" "--dialog-demo pause"; do
  a=$(X --data-dir $out/w $scene --frames 600 --perf-report | sed -n 's/.*peak working set \([0-9]*\) MB.*/\1/p')
  b=$(X --data-dir $out/w $scene --frames 600 --perf-report --backend offline | sed -n 's/.*peak working set \([0-9]*\) MB.*/\1/p')
  c=$(X --data-dir $out/w $scene --frames 600 --perf-report --backend offline | grep -E 'second half' | sed 's/perf: //')
  echo "$scene: $a | $b MB; $c"
done
echo "== first frame, 5 runs each: cold loading, warm loading, cold level 2, warm level 2"
for mode in cold-loading warm-loading cold-l2 warm-l2; do
  for i in 1 2 3 4 5; do
    case $mode in
      cold-loading) rm -rf $out/c; X --data-dir $out/c --frames 1 --perf-report ;;
      warm-loading) X --data-dir $out/w --frames 1 --perf-report ;;
      cold-l2) rm -rf $out/c; X --data-dir $out/c --level 2 --frames 1 --perf-report ;;
      warm-l2) X --data-dir $out/w --level 2 --frames 1 --perf-report ;;
    esac | sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p'
  done | sort -n | tr '\n' ' ' | awk -v m=$mode '{print m ": median " $3 " ms (all: " $0 ")"}'
done

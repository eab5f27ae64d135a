#!/usr/bin/env bash
# Drawing against the floor in every level and dialog: a markdown table of the processor time
# ratio to the floor, draw calls and processor ms per frame, one row per scene. With two builds
# it runs them one after the other in each row (close together in time, so load on the machine
# hits both alike), in turned order every other round (whichever runs first in a pair runs slower
# by 10-20 %), and shows before → after.
# Usage: bench/scripts/draw-table.sh EXE [EXE_AFTER]   (Release Velmora.Desktop builds; it starts its own virtual display)
#   FRAMES (600), ROUNDS (2: runs per build and row, the figures their mean), ONLY (a grep on the row names)
set -euo pipefail
frames="${FRAMES:-600}"; rounds="${ROUNDS:-2}"
exes=("$@")
[ ${#exes[@]} -ge 1 ] || { echo "usage: $0 EXE [EXE_AFTER]" >&2; exit 2; }
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

scenes=()
for n in $(seq 1 40); do scenes+=("--level $n --autoplay"); done
scenes+=("--scene loading" "--scene home" "--scene map" "--dialog-demo")
for v in result failed pause hints shop shop-coins store wheel wheel-little ads-banner ads-interstitial \
         ads-rewarded ads-featured ads-rating ads-stars ads-share promote-quit; do scenes+=("--dialog-demo $v"); done
scenes+=("--scene map --dialog-demo wheel" "--scene home --show leaderboard" "--scene home --show profile" "--scene map --show heads")
if [ -n "${ONLY:-}" ]; then
  kept=(); for s in "${scenes[@]}"; do if grep -qE -- "$ONLY" <<<"$s"; then kept+=("$s"); fi; done; scenes=("${kept[@]}")
fi

# One run: "ratio draw-calls cpu-ms" from its --perf-report.
measure() {
  local exe="$1" k="$2"; shift 2
  # shellcheck disable=SC2068
  xvfb-run -a -s "-screen 0 1280x720x24" "$exe" --backend offline --seed 7 --data-dir "$data/$k" $@ --frames "$frames" --perf-report 2>/dev/null \
    | awk '/draw calls/ {d=$6} /processor time per frame, all threads/ {c=$8} /ratio to the floor/ {r=$NF} END {print r, d, c}'
}

# Every build starts from a warmed profile of its own (pictures cached, first-run dialogs seen):
# the picture cache is keyed by the build, so a profile one build warmed is cold for the other,
# and a cold start's painting would count in that build's processor time.
for k in "${!exes[@]}"; do
  xvfb-run -a -s "-screen 0 1280x720x24" "${exes[$k]}" --backend offline --data-dir "$data/warm-$k" --scene home --frames 120 >/dev/null 2>&1 || true
done

if [ ${#exes[@]} -eq 1 ]; then
  echo "| scene | ratio to the floor | draw calls | processor ms/frame |"
  echo "|---|---|---|---|"
else
  echo "| scene | ratio to the floor before → after | draw calls | processor ms/frame |"
  echo "|---|---|---|---|"
fi
for s in "${scenes[@]}"; do
  declare -a sum_r sum_d sum_c
  for k in "${!exes[@]}"; do sum_r[$k]=0; sum_d[$k]=0; sum_c[$k]=0; done
  for round in $(seq 1 "$rounds"); do
    order=("${!exes[@]}")
    if [ $((round % 2)) -eq 0 ]; then order=(); for k in "${!exes[@]}"; do order=("$k" "${order[@]}"); done; fi
    for k in "${order[@]}"; do
      rm -rf "${data:?}/$k"; cp -r "$data/warm-$k" "$data/$k"
      read -r r d c < <(measure "${exes[$k]}" "$k" "$s")
      sum_r[$k]=$(awk -v a="${sum_r[$k]}" -v b="${r:-0}" 'BEGIN {print a + b}')
      sum_d[$k]=$(awk -v a="${sum_d[$k]}" -v b="${d:-0}" 'BEGIN {print a + b}')
      sum_c[$k]=$(awk -v a="${sum_c[$k]}" -v b="${c:-0}" 'BEGIN {print a + b}')
    done
  done
  cell() { local -n v=$1; local out="" k; for k in "${!exes[@]}"; do
      out+=$(awk -v a="${v[$k]}" -v n="$rounds" -v f="$2" 'BEGIN {printf f, a / n}'); [ "$k" -lt $((${#exes[@]} - 1)) ] && out+=" → "; done; echo "$out"; }
  echo "| \`$s\` | $(cell sum_r %.2f) | $(cell sum_d %.0f) | $(cell sum_c %.1f) |"
done

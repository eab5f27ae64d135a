#!/usr/bin/env bash
# Peak resident memory per scene, with the game's own server running, as /usr/bin/time -v reports
# it (the largest single process it waited for). For each scene: "game" is the game's process
# alone (the program `dotnet run` starts, run directly with the same arguments) and "dotnet run"
# is the README's play command as a whole, whose figure is the larger of the SDK's process and
# the game's. With GAME=PATH (the shipping build's OUT/Velmora.Desktop) only that program runs.
# Each scene runs once on the profile first (pictures painted, server database made), then is
# measured ROUNDS times (default 2) on a fresh copy of it.
# Usage: xvfb-run -a -s "-screen 0 1280x720x24" bench/scripts/peak-per-scene.sh [CONFIG [ROUNDS]]
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${1:-Release}"
rounds="${2:-2}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
game="${GAME:-src/Velmora.Desktop/bin/$config/net10.0/Velmora.Desktop}"
[[ -n "${GAME:-}" ]] || dotnet build src/Velmora.Desktop -c "$config" >/dev/null || exit 1

declare -A scenes=(
  [home]="--scene home --frames 900"
  [map]="--scene map --frames 900"
  [map+luckydraw]="--scene map --show luckydraw --frames 900"
  [shop]="--scene home --show shop --frames 900"
  [level2]="--level 2 --autoplay --frames 1800"
  [level25]="--level 25 --autoplay --frames 1800"
  [level26]="--level 26 --autoplay --frames 1800"
)
order=(home map map+luckydraw shop level2 level25 level26)

# Max resident set of the command, in MiB.
peak() { /usr/bin/time -f "%M" "$@" 2>&1 >/dev/null | tail -1 | awk '{printf "%d", $1 / 1024}'; }

for scene in "${order[@]}"; do
  # shellcheck disable=SC2086
  "$game" --seed 7 --data-dir "$work/profile" ${scenes[$scene]} >/dev/null 2>&1
  line="$scene:"
  for _ in $(seq "$rounds"); do
    rm -rf "$work/copy" && cp -r "$work/profile" "$work/copy"
    # shellcheck disable=SC2086
    line+=" game $(peak "$game" --seed 7 --data-dir "$work/copy" ${scenes[$scene]}) MiB"
    if [[ -z "${GAME:-}" ]]; then
      rm -rf "$work/copy" && cp -r "$work/profile" "$work/copy"
      # shellcheck disable=SC2086
      line+=", dotnet run $(peak dotnet run -c "$config" --project src/Velmora.Desktop -- --seed 7 --data-dir "$work/copy" ${scenes[$scene]}) MiB;"
    fi
  done
  echo "$line"
done

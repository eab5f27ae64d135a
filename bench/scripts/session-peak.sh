#!/usr/bin/env bash
# The memory peak of a player's session: drives the real window like .ci/drive-window (home, map,
# level 1, a shot, a swap, the pause dialog, then thirty more shots) and prints the game's VmHWM
# and its resident memory per mapping. The profile in OUT/profile is kept between runs (warm
# caches); FRESH=1 starts from an empty one. Build the desktop host in Release first, or name a
# built game program with GAME=PATH (e.g. the shipping build's OUT/Velmora.Desktop).
# Usage: xvfb-run -a -s "-screen 0 1280x720x24" bench/scripts/session-peak.sh OUT
set -euo pipefail

cd "$(dirname "$0")/../.."
out="${1:-$(mktemp -d)}"
config="${CONFIG:-Release}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
profile="$out/profile"
log="$out/game.log"
[[ -n "${FRESH:-}" ]] && rm -rf "$profile"
: > "$log"

if [[ -n "${GAME:-}" ]]; then game_cmd=("$GAME"); else game_cmd=(dotnet run --project src/Velmora.Desktop -c "$config" --no-build --); fi
"${game_cmd[@]}" \
  --data-dir "$profile" --scene home --seed 1 --log-play >"$log" 2>&1 &
game=$!
trap 'kill "$game" 2>/dev/null || true' EXIT

fail() {
  echo "drive-window: $*" >&2
  echo "--- game log ---" >&2
  grep -v '^ALSA' "$log" >&2 || true
  exit 1
}

# Waits until the log holds at least N lines matching the pattern (default 1).
wait_for() {
  local pattern="$1" count="${2:-1}" tries=150
  while (( tries-- > 0 )); do
    if (( $(grep -c -- "$pattern" "$log" || true) >= count )); then return 0; fi
    kill -0 "$game" 2>/dev/null || fail "the game ended while waiting for: $pattern"
    sleep 0.1
  done
  fail "not in the log after 15 s: $pattern"
}

shots=0
screenshot() {
  shots=$((shots + 1))
  xdotool key F12
  wait_for "Saved screenshot to" "$shots"
  local file
  file="$(grep -o 'Saved screenshot to .*\.png' "$log" | tail -1 | sed 's/^Saved screenshot to //')"
  mv "$file" "$out/$1.png"
  echo "screenshot: $out/$1.png"
}

# Moves within the game's window (reference 1280x720; the window opens at that size).
at() { xdotool mousemove --window "$window" "$1" "$2"; sleep 0.15; }
click0() { xdotool mousedown "${1:-1}" mouseup "${1:-1}"; }

wait_for "Scene Home loaded"
window="$(xdotool search --sync --name '^Velmora$' | head -1)"
[[ -n "$window" ]] || fail "no window named Velmora"
sleep 1
screenshot 1-home

# A press and release with nothing in between: both land between two frames.
at 640 455
click0
wait_for "Scene Map loaded"
sleep 1
screenshot 2-map

# The first visit opens the lucky draw over the map; Escape closes it, as a player would.
sleep 1
if grep -q "Dialog .*Luck.* shown" "$log"; then
  xdotool key Escape
  sleep 1.5
fi

# The map says where medallion 1 is; it must be on screen, below the header.
wait_for "Medallion 1 at"
read -r mx my < <(grep -o 'Medallion 1 at ([0-9-]*, [0-9-]*)' "$log" | tail -1 | sed 's/.*(\([0-9-]*\), \([0-9-]*\))/\1 \2/')
(( mx > 0 && mx < 1280 && my > 110 && my < 720 )) || fail "medallion 1 is off screen at ($mx, $my)"
at "$mx" "$my"
click0
wait_for "Scene Level loaded"
sleep 1.5

at 640 170
click0
wait_for "Shot fired"
sleep 0.3
screenshot 3-level-shot

at 900 250
click0 3
wait_for "Balls swapped"
screenshot 4-level-swapped

xdotool key Escape
wait_for "Dialog PauseDialog"
sleep 0.8
screenshot 5-pause

# Back to the level, and thirty more shots.
xdotool key Escape
sleep 1
for _ in $(seq 1 30); do at 640 170; click0; sleep 0.4; done

# The game's own process (not the dotnet launcher that shares its command line).
pid=""
for p in $(pgrep -f "data-dir $profile"); do
  [[ "$(cat "/proc/$p/comm")" == Velmora.Deskto* ]] && pid="$p" && break
done
[[ -n "$pid" ]] || fail "the game's process was not found"
grep -E "VmHWM|VmRSS|RssAnon|RssFile" "/proc/$pid/status"
python3 bench/scripts/rss-by-mapping.py "$pid" | head -12

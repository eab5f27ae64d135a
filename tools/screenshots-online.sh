#!/usr/bin/env bash
# Screenshots of the online screens with a few players: starts our server on a throw-away
# database with an address-to-country table, seeds players from different loopback addresses
# (so their flags differ), and takes the leaderboard, the profile's head chooser and the map
# header from a game logged in to it. Nothing here touches the shipped data or a player's folder.
#   tools/screenshots-online.sh [OUT_DIR]   (default /tmp/velmora-online)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-/tmp/velmora-online}"
mkdir -p "$out"
work="$(mktemp -d)"
server_pid=""
cleanup() { [[ -n "$server_pid" ]] && kill "$server_pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

# Each seeded player calls from its own loopback address; the game itself comes from 127.0.0.1.
cat > "$work/geo.csv" <<'GEO'
# first,last,country
127.0.0.1,127.0.0.1,DE
127.0.0.2,127.0.0.2,BR
127.0.0.3,127.0.0.3,JP
127.0.0.4,127.0.0.4,IN
127.0.0.5,127.0.0.5,US
127.0.0.6,127.0.0.6,KE
127.0.0.7,127.0.0.7,FR
127.0.0.8,127.0.0.8,MX
127.0.0.9,127.0.0.9,KR
127.0.0.10,127.0.0.10,NG
GEO

# The shipped title data, without the featured-game popup on arrival (it would cover the map header).
jq '.HighlyPromotionMessages.IsStartRecommented = 0' content/backend/title-data.json > "$work/title-data.json"

dotnet build -nologo -v q src/Velmora.Desktop >/dev/null
dotnet run --no-build --project src/Velmora.Backend -- --urls http://127.0.0.1:0 --db "$work/backend.db" --geo "$work/geo.csv" \
  --title-data "$work/title-data.json" \
  > "$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
  url="$(sed -n 's/^Velmora backend listening on //p' "$work/server.log")"
  [[ -n "$url" ]] && break
  sleep 0.2
done
[[ -n "${url:-}" ]] || { cat "$work/server.log" >&2; exit 1; }

call() { # address ticket name body
  curl -sf --interface "$1" -H 'Content-Type: application/json' ${2:+-H "X-Authorization: $2"} -d "$4" "$url/Client/$3"
}
seed() { # address name head level stars
  local ticket
  ticket="$(call "$1" "" LoginWithCustomID "{\"CustomId\":\"seed-$1\",\"CreateAccount\":true}" | jq -r .data.SessionTicket)"
  [[ -n "$2" ]] && call "$1" "$ticket" UpdateUserTitleDisplayName "{\"DisplayName\":\"$2\"}" >/dev/null
  call "$1" "$ticket" UpdatePlayerStatistics \
    "{\"Statistics\":[{\"StatisticName\":\"GlobalLevelLockLeaderboard_MaxNum\",\"Value\":$4},{\"StatisticName\":\"GlobalStarGotLeaderboard_MaxNum\",\"Value\":$5}]}" >/dev/null
  [[ -n "$3" ]] && call "$1" "$ticket" UpdateUserPublisherData \
    "{\"Data\":{\"HeadSpriteIndex\":\"$3\"},\"Permission\":\"Public\"}" >/dev/null
  return 0
}
seed 127.0.0.2 "Marisol Quintana" 3 14 40
seed 127.0.0.3 "Kenji Watanabe" 6 12 35
seed 127.0.0.4 "Priya Raman" 7 11 33
seed 127.0.0.5 "Jack Holloway" 2 9 26
seed 127.0.0.6 "Amara Otieno" 11 8 22
seed 127.0.0.7 "" 9 6 17
seed 127.0.0.8 "Lucia Herrera" "" 5 13
seed 127.0.0.9 "Min-jun Park" 12 4 10
seed 127.0.0.10 "Chidi Okafor" 5 3 7

# The game's own player: a profile with some progress, logged in to this server.
game() { # shot extra-args...
  local shot="$1"; shift
  timeout 300 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/Velmora.Desktop -- \
    --data-dir "$work/player" --backend "$url" --seed 7 "$@" --screenshot "$out/$shot.png" | grep -v '^ALSA' || true
}
# Win level 1 with the built-in player: the win reports both statistics and saves the cloud record.
game first --level 1 --autoplay --frames 7000
game leaderboard --scene home --show leaderboard --frames 240
game profile --scene home --show profile --frames 150
game heads --scene home --show heads --frames 150
game map --scene map --frames 150
echo "screenshots in $out"

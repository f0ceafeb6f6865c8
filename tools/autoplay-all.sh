#!/usr/bin/env bash
# Lets the autopilot play every level headless on a fresh preferences store and prints one table row per
# level: outcome, mission score, target score, frames and seconds of game time played, wall seconds.
# Usage: tools/autoplay-all.sh [FIRST [LAST]]   (default 1 20); exit code 0 when every level is complete.
# VANTOR_EXE=PATH plays with another build of the game (e.g. a ReadyToRun publish) instead of building one.
set -u
cd "$(dirname "$0")/.."
first=${1:-1}; last=${2:-20}
if [ -n "${VANTOR_EXE:-}" ]; then
  exe=$VANTOR_EXE
else
  dotnet build src/VantorHero -c Release -v q -nologo >/dev/null || { echo "build failed" >&2; exit 2; }
  exe=src/VantorHero/bin/Release/net10.0/VantorHero
fi
tmp=$(mktemp -d)
fails=0
printf '%-5s %-8s %5s %6s %6s %8s %6s\n' level outcome score target frames game_s wall_s
for n in $(seq "$first" "$last"); do
  prefs="$tmp/fresh-$n.json"
  start=$(date +%s.%N)
  out=$("$exe" --headless --autoplay --level "$n" --prefs "$prefs" --frames 30000 2>&1)
  end=$(date +%s.%N)
  line=$(grep '^outcome:' <<<"$out" | tail -1)
  outcome=$(sed -E 's/^outcome: ([a-z]+).*/\1/' <<<"$line")
  score=$(sed -E 's/.*score=([0-9-]+).*/\1/' <<<"$line")
  frames=$(grep -oE 'headless run ended after [0-9]+ frames' <<<"$out" | grep -oE '[0-9]+' | tail -1)
  target=$(grep -oE 'autopilot: level [0-9]+ target [0-9]+' <<<"$out" | awk '{print $5}' | tail -1)
  game=$(awk -v f="${frames:-0}" 'BEGIN { printf "%.1f", f / 60 }')
  wall=$(awk -v a="$start" -v b="$end" 'BEGIN { printf "%.1f", b - a }')
  printf '%-5s %-8s %5s %6s %6s %8s %6s\n' "$n" "${outcome:-none}" "${score:-?}" "${target:-?}" "${frames:-?}" "$game" "$wall"
  [ "$outcome" = complete ] || fails=$((fails + 1))
done
rm -rf "$tmp"
echo "levels not complete: $fails"
[ "$fails" -eq 0 ]

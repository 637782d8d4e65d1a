#!/usr/bin/env bash
# Start-up, side by side: a bare Raylib-cs window of the game's size and flags (bench/Varkoda.StartupBench)
# and the game, alternately, from process start to the first frame drawn (the title screen for the
# game, with the embedded server and a fresh profile). Prints every run, the medians and the ratio.
#   bench/startup-bench.sh [ROUNDS]         (default 7; runs under its own Xvfb display)
# Needs xvfb (installed from the system's packages when missing).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-7}
command -v Xvfb >/dev/null || { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null; }
work=$(mktemp -d "${TMPDIR:-/tmp}/startup-bench.XXXXXX")
dotnet build bench/Varkoda.StartupBench -c Release -nologo -v quiet -o "$work/bare" >/dev/null
dotnet build src/Varkoda.Desktop -c Release -nologo -v quiet -o "$work/game" >/dev/null

display=:$(( 90 + RANDOM % 400 ))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
cleanup() { kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; rm -rf "$work"; }
trap cleanup EXIT
sleep 1
export DISPLAY=$display

# Milliseconds from just before the process starts to the "drawn <ms>" it prints.
timed() {
  local start out
  start=$(date +%s%3N)
  out=$(timeout 60 "$@" 2>/dev/null | sed -n 's/^drawn \([0-9]*\)$/\1/p' | head -1)
  [ -n "$out" ] || { echo "no frame drawn by: $*" >&2; return 1; }
  echo $(( out - start ))
}
port=${PORT:-$(( 20000 + RANDOM % 20000 ))}
# A fresh profile and server data each run; the font cache is the machine's, baked by the first start.
game_run() {
  rm -rf "$work/profile"
  VARKODA_STARTUP_PROBE=1 VARKODA_SERVER_PORT=$port XDG_CONFIG_HOME="$work/profile/config" XDG_DATA_HOME="$work/profile/data" \
    XDG_CACHE_HOME="$work/cache" timed dotnet "$work/game/Varkoda.Desktop.dll" --no-audio
}
echo "first start on this machine (bakes the font cache): $(game_run) ms"
bare=(); game=()
for r in $(seq 1 "$rounds"); do
  b=$(timed dotnet "$work/bare/Varkoda.StartupBench.dll" 540 960)
  g=$(game_run)
  echo "round $r: bare $b ms, game $g ms"
  bare+=("$b"); game+=("$g")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
mb=$(median "${bare[@]}"); mg=$(median "${game[@]}")
echo "median bare window: $mb ms"
echo "median game to the title screen: $mg ms"
echo "ratio game/bare: $(awk -v g="$mg" -v b="$mb" 'BEGIN {printf "%.2f", g/b}')"

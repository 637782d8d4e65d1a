#!/usr/bin/env bash
# Start-up, side by side: a bare Raylib-cs window of the game's size and flags (bench/Varkoda.StartupBench)
# and the game, alternately, from process start to the first frame drawn (the title screen for the
# game, with the embedded server and a fresh profile). Prints every run, the medians and the ratio.
# The game is published as it ships (dotnet publish -r linux-x64); the bare window is a plain build.
#   bench/startup-bench.sh [ROUNDS]         (default 7; runs under its own Xvfb display)
# BASE=REV adds the game of that revision to every round (before and after, side by side).
# Needs xvfb (installed from the system's packages when missing).
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-7}
command -v Xvfb >/dev/null || { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb >/dev/null; }
work=$(mktemp -d "${TMPDIR:-/tmp}/startup-bench.XXXXXX")
dotnet build bench/Varkoda.StartupBench -c Release -nologo -v quiet -o "$work/bare" >/dev/null
# The game as it ships: published for this platform (precompiled where its project says so).
publish_game() { dotnet publish "$1" -c Release -r linux-x64 --self-contained false -nologo -v quiet -o "$2" >/dev/null; }
publish_game src/Varkoda.Desktop "$work/game"
base=${BASE:-}
if [ -n "$base" ]; then
  git worktree add --detach -q "$work/base-src" "$base"
  # A revision from before the probe gets it patched into its copy, so both are timed alike.
  host="$work/base-src/src/Varkoda.Desktop/Hosting/DesktopHost.cs"
  grep -rq VARKODA_STARTUP_PROBE "$work/base-src/src/Varkoda.Desktop" --include=*.cs || python3 - "$host" <<'PY'
import sys
p = sys.argv[1]
s = open(p).read()
end = "            Raylib.EndDrawing();\n            if (done)"
assert end in s, "no place for the probe"
s = s.replace(end, "            Raylib.EndDrawing();\n"
    "            if (Environment.GetEnvironmentVariable(\"VARKODA_STARTUP_PROBE\") == \"1\" && game.Screens.ActiveScreenNumber > 0)\n"
    "            { Console.WriteLine($\"drawn {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}\"); return 0; }\n"
    "            if (done)", 1)
open(p, "w").write(s)
PY
  publish_game "$work/base-src/src/Varkoda.Desktop" "$work/base"
fi

display=:$(( 90 + RANDOM % 400 ))
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
cleanup() {
  kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true
  [ -n "$base" ] && git worktree remove --force "$work/base-src" >/dev/null 2>&1 || true
  rm -rf "$work"
}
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
# A fresh profile and server data each run; the font and art caches are the machine's, made by the first start.
game_run() {
  rm -rf "$work/profile"
  VARKODA_STARTUP_PROBE=1 VARKODA_SERVER_PORT=$port XDG_CONFIG_HOME="$work/profile/config" XDG_DATA_HOME="$work/profile/data" \
    XDG_CACHE_HOME="$work/cache" timed dotnet "$work/${1:-game}/Varkoda.Desktop.dll" --no-audio
}
echo "first start on this machine (bakes the font and art caches): $(game_run) ms"
bare=(); game=(); before=()
for r in $(seq 1 "$rounds"); do
  b=$(timed dotnet "$work/bare/Varkoda.StartupBench.dll" 540 960)
  g=$(game_run)
  if [ -n "$base" ]; then
    o=$(game_run base)
    echo "round $r: bare $b ms, game $g ms, game at $base $o ms"
    before+=("$o")
  else
    echo "round $r: bare $b ms, game $g ms"
  fi
  bare+=("$b"); game+=("$g")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
mb=$(median "${bare[@]}"); mg=$(median "${game[@]}")
echo "median bare window: $mb ms"
echo "median game to the title screen: $mg ms"
echo "ratio game/bare: $(awk -v g="$mg" -v b="$mb" 'BEGIN {printf "%.2f", g/b}')"
if [ -n "$base" ]; then
  mo=$(median "${before[@]}")
  echo "median game at $base: $mo ms, ratio to bare: $(awk -v g="$mo" -v b="$mb" 'BEGIN {printf "%.2f", g/b}')"
fi

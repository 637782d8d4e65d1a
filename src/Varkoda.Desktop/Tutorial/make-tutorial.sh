#!/usr/bin/env bash
# Makes the tutorial clip howtoplay.mp4 beside this script: records a computer-only demo match of the
# game in a virtual window, then adds captions and a soundtrack synthesised by ffmpeg. Nothing in it
# comes from elsewhere. Needs xvfb-run, ffmpeg (with x11grab, libx264, drawtext) and the .NET SDK.
#   src/Varkoda.Desktop/Tutorial/make-tutorial.sh [seconds]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here/../../.."
seconds="${1:-24}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
font="$(fc-match -f '%{file}' 'DejaVu Sans:bold')"

dotnet build src/Varkoda.Desktop -nologo -v quiet
# The demo needs no server, but the game starts one: give it a port of its own.
export VARKODA_SERVER_PORT="${VARKODA_SERVER_PORT:-5790}" XDG_CONFIG_HOME="$work/config" XDG_DATA_HOME="$work/data"
xvfb-run -a -s "-screen 0 540x960x24" bash -c "
  dotnet run --no-build --project src/Varkoda.Desktop -- --demo --no-audio --speed 3 --seconds $((3 * (seconds + 40))) >/dev/null 2>&1 &
  game=\$!
  sleep 25
  ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size 540x960 -framerate 15 -i \"\$DISPLAY\" -t $seconds '$work/match.mp4'
  kill \$game 2>/dev/null; wait \$game 2>/dev/null || true"

# Four captions, one after another, each a quarter of the clip (no ':' or quote in them: drawtext's syntax).
q=$(( seconds / 4 ))
caption() { # text start end
  echo "drawtext=fontfile='$font':text='$1':fontsize=24:fontcolor=white:box=1:boxcolor=0x160E3A@0.75:boxborderw=10:x=(w-text_w)/2:y=h-228:enable='between(t,$2,$3)'"
}
filters="$(caption 'Roll a six to bring a token out.' 0 $q),$(caption 'Move a token by the dice.' $q $((2*q))),$(caption 'Land on a rival to send it home.' $((2*q)) $((3*q))),$(caption 'All four home wins the match!' $((3*q)) $seconds)"
# A plucked tune: four notes a bar, each fading out.
tune="0.25*sin(2*PI*t*(392+98*mod(floor(t*2),4)))*exp(-4*mod(t,0.5))+0.1*sin(2*PI*t*196)*exp(-2*mod(t,2))"
ffmpeg -loglevel error -y -i "$work/match.mp4" -f lavfi -i "aevalsrc='$tune':s=44100:d=$seconds" \
  -vf "$filters" -c:v libx264 -preset veryfast -crf 30 -pix_fmt yuv420p -c:a aac -b:a 96k -shortest -movflags +faststart \
  "$work/howtoplay.mp4"
# Replaced only by a finished clip.
mv "$work/howtoplay.mp4" "$here/howtoplay.mp4"
echo "wrote $here/howtoplay.mp4 ($(stat -c %s "$here/howtoplay.mp4") bytes)"

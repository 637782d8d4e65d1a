#!/usr/bin/env bash
# Shows a screenshot as people with deuteranopia and protanopia see it (Machado, Oliveira and
# Fernandes 2009, severity 1.0, applied to linear light), to check that the board's colours are told
# apart by their shapes alone. Writes NAME.deuteranopia.png, NAME.protanopia.png and NAME.cvd.png
# (the three side by side) beside the input.
#   tools/colour-vision.sh SHOT.png [...]
set -euo pipefail
command -v ffmpeg >/dev/null || { echo "needs ffmpeg on the PATH" >&2; exit 2; }
declare -A M=(
  [deuteranopia]="0.367322 0.860646 -0.227968 0.280085 0.672501 0.047413 -0.011820 0.042940 0.968881"
  [protanopia]="0.152286 1.052583 -0.204868 0.114503 0.786281 0.099216 -0.003882 -0.048116 1.051998"
)
for shot in "$@"; do
  base=${shot%.png}
  for kind in deuteranopia protanopia; do
    read -r a b c d e f g h i <<<"${M[$kind]}"
    lin() { echo "pow($1(X,Y)/255,2.2)"; }
    R=$(lin r); G=$(lin g); B=$(lin b)
    out() { echo "255*pow(clip($1*$R+$2*$G+$3*$B,0,1),1/2.2)"; }
    ffmpeg -loglevel error -y -i "$shot" -vf "format=rgb24,geq=r='$(out $a $b $c)':g='$(out $d $e $f)':b='$(out $g $h $i)'" "$base.$kind.png"
  done
  ffmpeg -loglevel error -y -i "$shot" -i "$base.deuteranopia.png" -i "$base.protanopia.png" -filter_complex hstack=inputs=3 "$base.cvd.png"
  echo "$base.deuteranopia.png $base.protanopia.png $base.cvd.png"
done

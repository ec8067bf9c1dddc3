#!/bin/sh
# Shows screenshots as players with a colour-vision deficiency see them: for every PNG in a folder, the
# picture and its protanopia, deuteranopia and tritanopia simulations side by side, in one contact sheet.
#   tools/colour-vision.sh SHOTS_DIR OUT.png
# The matrices are Machado, Oliveira and Fernandes (2009) at full severity, applied in linear RGB.
# Needs ImageMagick (convert, montage).
set -eu
[ $# -eq 2 ] || { echo "usage: $0 SHOTS_DIR OUT.png" >&2; exit 2; }
dir=$1; out=$2
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
protan="0.152286 1.052583 -0.204868  0.114503 0.786281 0.099216  -0.003882 -0.048116 1.051998"
deutan="0.367322 0.860646 -0.227968  0.280085 0.672501 0.047413  -0.011820 0.042940 0.968881"
tritan="1.255528 -0.076749 -0.178779  -0.078411 0.930809 0.147602  0.004733 0.691367 0.303900"
n=0
for png in "$dir"/*.png; do
  [ -e "$png" ] || { echo "$0: no PNG files in $dir" >&2; exit 1; }
  n=$((n + 1)); base=$(printf '%s/%03d' "$work" "$n")
  cp "$png" "$base-0.png"
  i=1
  for m in "$protan" "$deutan" "$tritan"; do
    convert "$png" -colorspace RGB -color-matrix "$m" -colorspace sRGB "$base-$i.png"
    i=$((i + 1))
  done
done
# One row a screen: as seen, protanopia, deuteranopia, tritanopia.
montage "$work"/*.png -tile 4x -geometry 240x427+2+2 "$out"
echo "$out: $n screens (columns: as seen, protanopia, deuteranopia, tritanopia)"

#!/usr/bin/env bash
# Draws the game's icon (the window icon and the Linux desktop entry's) with ImageMagick:
#   tools/icon/make-icon.sh            -> assets/Icon/shaftfall.png (256 x 256)
# The result is committed; run this again after changing the drawing.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=assets/Icon/shaftfall.png
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# The shaft: sky above, deep blue below, walls with hazard stripes and lights, the falling hero.
convert -size 256x256 gradient:'#8FD3FF-#2B3A67' \
  -fill '#3D4F8C' -draw 'rectangle 0,0 58,256' -draw 'rectangle 198,0 256,256' \
  -fill '#FFC94A' -draw 'rectangle 52,0 64,256' -draw 'rectangle 192,0 204,256' \
  -fill '#222831' \
    -draw 'polygon 52,20 64,8 64,26 52,38' -draw 'polygon 52,74 64,62 64,80 52,92' \
    -draw 'polygon 52,128 64,116 64,134 52,146' -draw 'polygon 52,182 64,170 64,188 52,200' \
    -draw 'polygon 52,236 64,224 64,242 52,254' \
    -draw 'polygon 192,38 204,26 204,44 192,56' -draw 'polygon 192,92 204,80 204,98 192,110' \
    -draw 'polygon 192,146 204,134 204,152 192,164' -draw 'polygon 192,200 204,188 204,206 192,218' \
  -fill '#7DF9FF' -draw 'roundrectangle 18,40 34,70 4,4' -draw 'roundrectangle 222,150 238,180 4,4' \
  -fill '#FFFFFF' -draw 'rectangle 98,18 101,70' -draw 'rectangle 156,30 159,66' -draw 'rectangle 126,8 129,40' \
  -fill '#1B1B2F' -draw 'roundrectangle 106,150 124,214 8,8' -draw 'roundrectangle 132,150 150,214 8,8' \
  -fill '#3A86FF' -draw 'roundrectangle 100,104 156,164 12,12' \
  -fill '#F1C27D' -draw 'polygon 100,112 76,62 88,56 112,104' -draw 'polygon 156,112 180,62 168,56 144,104' \
  -fill '#F1C27D' -draw 'circle 128,84 128,60' \
  -fill '#2563C9' -draw 'ellipse 128,72 25,20 180,360' -draw 'roundrectangle 126,66 158,74 3,3' \
  -fill '#1B1B2F' -draw 'circle 119,86 119,90' -draw 'circle 137,86 137,90' \
  -fill '#FFE066' -draw 'rectangle 88,18 92,52' -draw 'rectangle 166,22 170,50' \
  "$tmp/art.png"

# Rounded corners, as app icons have.
convert -size 256x256 xc:none -fill white -draw 'roundrectangle 0,0 255,255 44,44' "$tmp/mask.png"
convert "$tmp/art.png" "$tmp/mask.png" -alpha off -compose CopyOpacity -composite -strip PNG32:"$out"
echo "wrote $out"

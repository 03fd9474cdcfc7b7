#!/usr/bin/env bash
# Draws the contacts' round portraits (256x256 PNG, transparent corners) with ImageMagick:
# a two-colour gradient, shoulders, a face, hair and a smile. Run it again after changing a palette;
# the PNGs it writes are committed under src/App/assets/Resources/Portraits/.
set -euo pipefail
cd "$(dirname "$0")"
out=../../src/App/assets/Resources/Portraits
mkdir -p "$out"

# name  gradient-top  gradient-bottom  skin  hair  clothes  hair-style
portrait() {
  local name=$1 top=$2 bottom=$3 skin=$4 hair=$5 clothes=$6 style=$7
  local hairback bangs
  case $style in
    long)  hairback="ellipse 128,150 84,104 0,360";  bangs="ellipse 128,84 66,44 180,360" ;;
    short) hairback="ellipse 128,96 66,52 0,360";    bangs="ellipse 128,80 64,34 180,360" ;;
    curly) hairback="circle 80,96 80,60 circle 176,96 176,60 circle 128,66 128,28 circle 96,70 96,36 circle 160,70 160,36"
           bangs="ellipse 128,80 62,30 180,360" ;;
    bun)   hairback="circle 128,34 128,6 ellipse 128,140 80,96 0,360"; bangs="ellipse 128,84 66,42 180,360" ;;
  esac
  convert -size 256x256 "gradient:${top}-${bottom}" \
    -fill "$hair" -draw "$hairback" \
    -fill "$clothes" -draw "ellipse 128,268 96,72 0,360" \
    -fill "$skin" -draw "rectangle 112,170 144,206" \
    -fill "$skin" -draw "ellipse 128,124 60,68 0,360" \
    -fill "$skin" -draw "ellipse 68,128 9,13 0,360" -draw "ellipse 188,128 9,13 0,360" \
    -fill "$hair" -draw "$bangs" \
    -fill "#2b2233" -draw "ellipse 106,128 7,8 0,360" -draw "ellipse 150,128 7,8 0,360" \
    -fill "#ffffff" -draw "circle 108,125 110,125" -draw "circle 152,125 154,125" \
    -fill "#ff8fa3a0" -draw "ellipse 92,150 10,6 0,360" -draw "ellipse 164,150 10,6 0,360" \
    -fill none -stroke "#7a3b3b" -strokewidth 4 -draw "arc 110,140 146,166 20,160" \
    \( -size 256x256 xc:black -fill white -draw "circle 128,128 128,1" \) \
    -alpha off -compose CopyOpacity -composite \
    -depth 8 -strip -define png:exclude-chunks=date,time "$out/$name.png"
}

portrait Mia  "#ff9a9e" "#fecfef" "#f6d3b8" "#5b3a29" "#e85d75" long
portrait Alex "#4facfe" "#00f2fe" "#d9a679" "#1f1f2b" "#2f4b7c" short
portrait Noah "#43e97b" "#38f9d7" "#eec9a6" "#d9a441" "#3d7a5a" curly
portrait Luna "#a18cd1" "#fbc2eb" "#f3dcd0" "#c9c9e8" "#5a4a9a" bun
echo "portraits written to $out"

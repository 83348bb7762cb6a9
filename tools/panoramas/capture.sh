#!/bin/sh
# Renders the demo site's panorama viewpoints with the desktop program (six cube faces resampled into a
# 4096x2048 equirectangular picture each) and stores them as JPEG in content/Resources/panoramas.
# Needs a display (or xvfb-run) and ImageMagick. Run from the repository root after rebuilding the site.
set -eu
out=content/Resources/panoramas
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
dotnet build src/desktop -v q >/dev/null
capture() {
    name=$1 point=$2
    dotnet run --no-build --project src/desktop -- --scene 4 --frames 30 --panorama-at "$point" --screenshot "$tmp/$name.png"
    convert "$tmp/$name.png" -quality 88 "$out/$name.jpg"
}
capture gate 0,1.7,-21
capture courtyard 0,1.7,-5
capture keep-roof -12,23.7,9.5
capture chapel 12,1.7,4
capture wallwalk -24,8.7,8

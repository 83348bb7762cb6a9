#!/usr/bin/env bash
# Rebuilds the demo film: shoots the camera flight of the "Film Shoot" scene with the real renderer under a
# virtual screen (one saved picture per film frame), then encodes the frames with the spoken narration into
# content/Resources/videos/castle-flight.avi and writes the English and German subtitles.
# Needs Xvfb and espeak-ng; ffmpeg is not used.
set -euo pipefail
cd "$(dirname "$0")/../.."
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/frames"
dotnet build -v q src/desktop
dotnet build -v q tools/ContentBuilder
dotnet run --no-build --project tools/ContentBuilder -- --film-script "$work/frames" "$work/shoot.json"
# The shooting scene's build index: its place in the build list, counted from 0.
scene=$(( $(grep -o '"scenes/[^"]*"' content/build.json | grep -n 'film-shoot' | cut -d: -f1) - 1 ))
xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/desktop -- \
  --scene "$scene" --size 640x360 --fixed-dt 0.041666668 --input "$work/shoot.json" --frames 820 --log "$work/shoot.log"
dotnet run --no-build --project tools/ContentBuilder -- content --film "$work/frames"

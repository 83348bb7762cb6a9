#!/usr/bin/env bash
# Makes the kiosk build: one self-contained folder per platform with the .NET runtime, the program compiled
# ahead of time (ReadyToRun), the content package, a start script and the kiosk's service files. Nothing but
# the system libraries the README lists is needed on the kiosk.
#
#   bash deploy/build-kiosk.sh [--out DIR] [--content DIR] [PLATFORM ...]
#
# PLATFORM is a .NET runtime identifier; the default is linux-x64 and win-x64. DIR defaults to dist/.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/dist"
content="$repo/content"
platforms=()
while (($#)); do
  case "$1" in
    --out) out="$(realpath -m "$2")"; shift 2 ;;
    --content) content="$(realpath -m "$2")"; shift 2 ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "build-kiosk: unknown option '$1'" >&2; exit 2 ;;
    *) platforms+=("$1"); shift ;;
  esac
done
((${#platforms[@]})) || platforms=(linux-x64 win-x64)
[ -f "$content/build.json" ] || { echo "build-kiosk: no content package (build.json) in $content" >&2; exit 2; }

for rid in "${platforms[@]}"; do
  case "$rid" in
    linux-*|win-*|osx-*) ;;
    *) echo "build-kiosk: '$rid' is not a platform such as linux-x64 or win-x64" >&2; exit 2 ;;
  esac
  folder="$out/sitetour-$rid"
  echo "build-kiosk: $folder"
  rm -rf "$folder"
  mkdir -p "$folder"
  # Each platform builds in its own intermediate folders, so one never reuses the other's; ReadyToRun is
  # the Release setting of the executable (Directory.Build.props).
  dotnet publish "$repo/src/desktop/SiteTour.Desktop.csproj" -c Release -r "$rid" --self-contained true \
    -p:AppendRuntimeIdentifierToOutputPath=true -p:DebugType=none \
    -o "$folder/app" --nologo -v quiet
  cp -r "$content" "$folder/content"
  cp "$repo/deploy/kiosk/sitetour-settings.example.json" "$folder/"
  case "$rid" in
    win-*)
      cp "$repo/deploy/kiosk/start.cmd" "$repo/deploy/kiosk/kiosk.cmd" "$repo/deploy/kiosk/sitetour-kiosk-task.xml" "$folder/" ;;
    *)
      cp "$repo/deploy/kiosk/start.sh" "$repo/deploy/kiosk/sitetour-kiosk.service" "$folder/"
      chmod +x "$folder/start.sh" "$folder/app/sitetour" ;;
  esac
done

#!/bin/sh
# Starts SiteTour from this folder: the content package beside the program, the settings file
# (sitetour-settings.json) beside the package. Options are passed on, e.g. ./start.sh --kiosk
here="$(cd "$(dirname "$0")" && pwd)"
exec "$here/app/sitetour" --content "$here/content" "$@"

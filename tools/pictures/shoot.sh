#!/usr/bin/env bash
# Renders the information-panel pictures (content/Resources/pictures/*.png, 736x400) from the demo site with
# the real renderer: each picture is one fixed camera pose in a copy of the package with a one-camera scene
# added to its build list, shot with --screenshot. Run from anywhere after rebuilding the site; needs Xvfb.
# The site plan (site-map.png) is drawn to the Panoramas scene's scale and is not shot here.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=content/Resources/pictures
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
cp -r content "$work/package"
# The shooting scene goes last in the copy's build list; its index is the count of the scenes before it.
scene=$(grep -c '"scenes/' content/build.json)
sed -z -i 's#"\(\s*\]\)#", "scenes/picture-shoot.scene.json"\1#' "$work/package/build.json"
grep -q picture-shoot "$work/package/build.json"
dotnet build -v q src/desktop >/dev/null

# shoot NAME X,Y,Z PITCH,YAW — the camera's engine position and rotation (degrees) for one picture.
shoot() {
    local name=$1 position=$2 rotation=$3
    cat >"$work/package/scenes/picture-shoot.scene.json" <<JSON
{
  "name": "Picture Shoot",
  "objects": [
    {"name": "Main Camera", "tag": "MainCamera", "position": [$position], "rotation": [$rotation, 0],
     "components": [
       {"type": "Camera", "FieldOfView": 50, "NearClipPlane": 0.3, "FarClipPlane": 600},
       {"type": "Sky", "Material": "materials/sky-day"}
     ]},
    {"name": "Sun", "rotation": [48, 35, 0], "components": [{"type": "Light", "Color": "#fff4e0", "Intensity": 1.0}]},
    {"name": "Site", "model": "models/site.glb"}
  ]
}
JSON
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/desktop -- \
        --content "$work/package" --scene "$scene" --size 736x400 --antialias edge --frames 45 \
        --no-statistics --screenshot "$out/$name.png" >/dev/null
    echo "shot $out/$name.png"
}

shoot gatehouse 0,2.0,-37 -12,0
shoot well 0,2.4,-15 6,32
shoot keep -5,1.8,-3 -24,-35
shoot chapel 10.5,1.8,-6 -12,10
shoot wallwalk -23.3,8.7,10 10,184
shoot aerial 44,38,-56 28,-36

#!/usr/bin/env bash
# Test photos (public domain) from Debian's python3-skimage package, unpacked without installing it:
# astronaut.png is a portrait, most others hold no face. Kept in .cache/skimage, never committed.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
dest="$root/.cache/skimage"
[ -f "$dest/astronaut.png" ] && exit 0
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cd "$work"
if ! apt-get download python3-skimage >/dev/null 2>&1; then
  sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  $sudo apt-get update -qq
  apt-get download python3-skimage >/dev/null 2>&1
fi
dpkg -x python3-skimage_*.deb x
mkdir -p "$dest"
cp x/usr/lib/python3/dist-packages/skimage/data/*.png x/usr/lib/python3/dist-packages/skimage/data/*.jpg "$dest"/
echo "test photos in $dest"

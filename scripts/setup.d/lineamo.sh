#!/usr/bin/env bash
# Builds the face-reconstruction stand-in (standins/lineamo) and its model archive Assets.zip into
# .cache/lineamo; the avatar project copies both next to the binaries. Re-runs only rebuild what changed.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
build="$root/.cache/lineamo/build"
if [ ! -f "$build/CMakeCache.txt" ]; then
  cmake -S "$root/standins/lineamo" -B "$build" -DCMAKE_BUILD_TYPE=Release >/dev/null
fi
cmake --build "$build" -j "$(nproc)"
test -f "$build/libLineamo.so" && test -f "$build/Assets.zip"

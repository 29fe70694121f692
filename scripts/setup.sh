#!/usr/bin/env bash
# Installs what this project needs on a Debian 12 machine with the .NET 10 SDK and builds it.
# Idempotent: it only installs what is missing.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

debs=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1
      fonts-dejavu-core fonts-wqy-microhei)
if [ -f scripts/debs.txt ]; then
  while read -r d; do [ -n "$d" ] && [ "${d#\#}" = "$d" ] && debs+=("$d"); done < scripts/debs.txt
fi
missing=()
for d in "${debs[@]}"; do
  dpkg-query -W -f='${Status}' "$d" 2>/dev/null | grep -q 'install ok installed' || missing+=("$d")
done
if [ ${#missing[@]} -gt 0 ]; then
  sudo=""; [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

# Native builds and generated content hook in here (each script is idempotent).
for s in scripts/setup.d/*.sh; do
  [ -e "$s" ] || continue
  bash "$s"
done

# BUILD_TARGETS: the projects to build (default: the whole solution, tests included).
for target in ${BUILD_TARGETS:-AvatarCreator.slnx}; do
  dotnet build "$target" -c "${CONFIGURATION:-Debug}" -nologo -v q
done

#!/usr/bin/env bash
# Generates the avatar content (models, textures, templates, catalogue) into content/ with tools/ContentGen.
# Idempotent: skipped when content/ was made from the current generator sources.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
stamp=$(find tools/ContentGen -type f \( -name '*.cs' -o -name '*.csproj' \) -not -path '*/obj/*' -not -path '*/bin/*' \
          -print0 | sort -z | xargs -0 sha256sum avatar/Content/ContentNames.cs | sha256sum | cut -d' ' -f1)
if [ -f content/.stamp ] && [ "$(cat content/.stamp)" = "$stamp" ] && [ -f content/Resources/AvatarContent.json ]; then
  exit 0
fi
echo "generating avatar content"
dotnet run --project tools/ContentGen -c Release -- content
echo "$stamp" > content/.stamp

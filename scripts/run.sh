#!/usr/bin/env bash
# Sets up (see setup.sh), starts the local services and runs the app in a window.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
bash scripts/setup.sh
exec dotnet run --project app/App.csproj --no-build -c "${CONFIGURATION:-Debug}" -- "$@"

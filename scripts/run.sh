#!/usr/bin/env bash
# Sets up and builds when needed (see setup.sh), starts the local services and runs the app in a window; the
# services stop with the app.
# AVATAR_SERVICES_URL set: the app uses those services and none are started here. SERVICES_PORT: the local
# services' port (default 5080).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
configuration="${CONFIGURATION:-Debug}"

# Setup and build run only when something the app is made from changed since the last build: two up-to-date
# "dotnet build" runs alone take several seconds. A file newer than the stamp (a folder too, for a removed file)
# means a build; the stamp's time is taken before the build, so an edit made during it is seen next time.
stamp=".cache/run-$configuration.stamp"
changed=""
if [ ! -f "$stamp" ] || [ ! -f "app/bin/$configuration/net10.0/App.dll" ] || [ ! -f "services/bin/$configuration/net10.0/LocalServices.dll" ]; then
  echo "First start: installing missing packages, building the face library, generating the avatar content, then building the app and the local services ($configuration); this takes a minute or two."
  changed=yes
else
  # content/ is generated from tools/ContentGen during the build, and the tests and benchmarks are no part of the app.
  newer=$(find . -mindepth 1 \( -name .git -o -name bin -o -name obj -o -name .cache -o -name TestResults \
            -o -name BenchmarkDotNet.Artifacts -o -path ./content -o -path ./tests -o -path ./bench \) -prune \
            -o -newer "$stamp" -print -quit)
  if [ -n "$newer" ]; then
    echo "Changed since the last build (${newer#./}, perhaps more): building the app and the local services ($configuration)."
    changed=yes
  fi
fi
if [ -n "$changed" ]; then
  mkdir -p .cache
  touch "$stamp.next"
  # Only what the app needs is built here; the test projects are built by the test command.
  BUILD_TARGETS="app/App.csproj services/LocalServices.csproj" bash scripts/setup.sh
  mv "$stamp.next" "$stamp"
fi

if [ -z "${AVATAR_SERVICES_URL:-}" ]; then
  mkdir -p .cache
  services_log=.cache/local-services.log
  dotnet "services/bin/$configuration/net10.0/LocalServices.dll" --port "${SERVICES_PORT:-5080}" > "$services_log" 2>&1 &
  services_pid=$!
  trap 'kill "$services_pid" 2>/dev/null || true; wait "$services_pid" 2>/dev/null || true' EXIT
  url=""
  for _ in $(seq 1 600); do
    url=$(grep -o 'http://127\.0\.0\.1:[0-9]*/' "$services_log" | head -n 1 || true)
    [ -n "$url" ] && break
    if ! kill -0 "$services_pid" 2>/dev/null; then
      cat "$services_log" >&2
      echo "The local services did not start (is port ${SERVICES_PORT:-5080} taken? set SERVICES_PORT)." >&2
      exit 1
    fi
    sleep 0.1
  done
  if [ -z "$url" ]; then
    echo "The local services did not report their address within 60 s; see $services_log." >&2
    exit 1
  fi
  echo "Local services on $url (log: $services_log)"
  export AVATAR_SERVICES_URL="$url"
fi

# The built app is launched directly: "dotnet run" would spend most of a second evaluating the project first.
dotnet "app/bin/$configuration/net10.0/App.dll" "$@"

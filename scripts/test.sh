#!/usr/bin/env bash
# Sets up (see setup.sh) and runs every test. Windowed tests need a display: without one the
# run goes through xvfb-run.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
bash scripts/setup.sh
run=(dotnet test AvatarCreator.slnx --no-build -c "${CONFIGURATION:-Debug}" -nologo
     --logger "console;verbosity=normal" -- RunConfiguration.TestSessionTimeout=3000000)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" | tee /tmp/avatar-tests.log
else
  "${run[@]}" | tee /tmp/avatar-tests.log
fi
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' /tmp/avatar-tests.log | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' /tmp/avatar-tests.log | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' /tmp/avatar-tests.log | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"

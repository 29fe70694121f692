#!/usr/bin/env bash
# Sets up (see setup.sh: the build, where a warning is an error) and runs every test, then checks the formatting.
# Windowed tests need a display: without one the run goes through xvfb-run.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
bash scripts/setup.sh
# A hung test fails with its name after the hang time limit instead of taking the test host down unnamed; each
# project's run log (.trx, with every test's duration) stays in its TestResults folder.
run=(dotnet test AvatarCreator.slnx --no-build -c "${CONFIGURATION:-Debug}" -nologo
     --logger "console;verbosity=normal" --logger "trx" --blame-hang-timeout 5m
     -- RunConfiguration.TestSessionTimeout=3000000)
log=$(mktemp "${TMPDIR:-/tmp}/avatar-tests.XXXXXX.log")
trap 'rm -f "$log"' EXIT
# Failing tests must still reach the summary below, so the run's status is taken by hand.
set +e
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" 2>&1 | tee "$log"
else
  "${run[@]}" 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}
set -e
passed=$({ grep -oE 'Passed: +[0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
failed=$({ grep -oE 'Failed: +[0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
skipped=$({ grep -oE 'Skipped: +[0-9]+' "$log" || true; } | awk '{s+=$2} END {print s+0}')
# The failing tests' names and messages are repeated last, where a short tail of the run still shows them.
if [ "$failed" -gt 0 ]; then
  echo "failing tests:"
  awk '/^ +Failed [^:]/ {n=12} n>0 {print; n--}' "$log"
fi
echo "$passed passed, $failed failed, $skipped skipped"
# The tree stays formatted as .editorconfig says; `dotnet format AvatarCreator.slnx` fixes what this finds.
if ! dotnet format AvatarCreator.slnx --verify-no-changes --no-restore -v q; then
  echo "formatting: the files above differ from .editorconfig; run: dotnet format AvatarCreator.slnx"
  [ "$status" -ne 0 ] || status=1
fi
exit "$status"

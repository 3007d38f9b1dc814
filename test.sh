#!/usr/bin/env bash
# Sets up what is missing, then builds and runs every test project.
set -uo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh || exit 1
source scripts/xvfb.sh
dotnet build ClientShell.slnx --verbosity quiet --nologo || exit 1
log=$(mktemp)
dotnet test ClientShell.slnx --no-build --nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# One closing line for the whole run, summed over the test projects.
awk '/(Passed|Failed)! +- +Failed:/ { gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit $rc

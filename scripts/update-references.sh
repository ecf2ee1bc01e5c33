#!/usr/bin/env bash
# Remakes the reference pictures of the window tests from what the current build draws.
# Look at the changed PNG files (git diff --stat) before committing them.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
scripts/setup.sh
dotnet build tests/EndToEnd.Tests --no-restore -c Release --verbosity quiet -nologo
UPDATE_REFERENCES=1 scripts/with-display.sh dotnet test tests/EndToEnd.Tests --no-build -c Release --nologo \
  --verbosity quiet --logger "console;verbosity=minimal"
git status --short -- '*.png'

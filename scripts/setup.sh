#!/usr/bin/env bash
# First-use setup shared by ./run and ./test: system packages, then the .NET restore.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
"$root/scripts/setup-system.sh"
if ! command -v dotnet >/dev/null; then
  echo "error: the .NET 10 SDK (dotnet) is not on PATH" >&2
  exit 1
fi
# Restore only when a project or package file changed since the last restore.
stamp="$root/.build/restore.stamp"
if [ ! -f "$stamp" ] || [ -n "$(find "$root" -path "$root/.build" -prune -o \( -name '*.csproj' -o -name '*.props' -o -name '*.slnx' -o -name '*.targets' \) -newer "$stamp" -print -quit)" ]; then
  echo "Restoring NuGet packages (on the first run this takes a while; later runs skip it)"
  dotnet restore "$root/Client.slnx" --verbosity quiet
  mkdir -p "$root/.build"
  touch "$stamp"
fi

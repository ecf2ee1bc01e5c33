#!/usr/bin/env bash
# Runs a command with an X display: the current one, or a private Xvfb server started for it. The server picks a
# free display number itself and says which, so several of these can start at the same instant.
set -euo pipefail
if [ -n "${DISPLAY:-}" ]; then
  exec "$@"
fi
scratch="$(mktemp -d)"
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$scratch/display" 2>"$scratch/xvfb.log" &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null; wait "$xvfb" 2>/dev/null; rm -rf "$scratch"' EXIT
for _ in $(seq 200); do
  [ -s "$scratch/display" ] && break
  if ! kill -0 "$xvfb" 2>/dev/null; then
    echo "error: the virtual display did not start:" >&2
    cat "$scratch/xvfb.log" >&2
    exit 2
  fi
  sleep 0.05
done
if [ ! -s "$scratch/display" ]; then
  echo "error: the virtual display did not start within 10 seconds" >&2
  exit 2
fi
DISPLAY=":$(head -n1 "$scratch/display")" "$@"

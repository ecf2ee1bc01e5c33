#!/usr/bin/env bash
# Remakes the README's pictures of the demo: the lobby, and a hero's window over the hero list. Runs ./run headless
# on a fresh data folder (the dev servers' ports as ./run takes them) and taps its way to each screen.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
mkdir -p "$root/docs"
"$root/run" --headless --data "$data/lobby" --frames 150 --screenshot "$root/docs/demo-lobby.png" >/dev/null
# The lobby's Heroes button, then the first hero's Open button, in window pixels of the 375 x 667 window.
"$root/run" --headless --data "$data/hero" --frames 260 --screenshot "$root/docs/demo-hero.png" \
  --tap "187,233@chat: connected" --tap "332,115@heroes: list of" >/dev/null
echo "wrote $root/docs/demo-lobby.png and $root/docs/demo-hero.png"

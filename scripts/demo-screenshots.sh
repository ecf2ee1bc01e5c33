#!/usr/bin/env bash
# Remakes the README's pictures of the demo: the lobby, and a hero's window over the hero list. Runs ./run in the
# window (on a private virtual display when there is none, as the 3D model and the materials draw only there) on a
# fresh data folder, with the dev servers' ports as ./run takes them, and taps its way to each screen.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
mkdir -p "$root/docs"
# The lobby's Heroes button, then the first hero's Open button, in window pixels of the 375 x 667 window.
"$root/scripts/with-display.sh" "$root/run" --data "$data/demo" --frames 900 \
  --screenshot "$root/docs/demo-lobby.png@chat: connected" --tap "187,233@chat: connected" \
  --tap "332,115@heroes: list of" --screenshot "$root/docs/demo-hero.png@heroes: detail of" >/dev/null
echo "wrote $root/docs/demo-lobby.png and $root/docs/demo-hero.png"

#!/usr/bin/env bash
# Checks ./run's options and surroundings before anything is set up or built: the options, the ports, the display,
# the data folder and the screenshot path. Prints one line for each mistake and exits 2 when there is one.
# Relative paths are taken from the current folder, as the player takes them.
set -uo pipefail
mistakes=0
mistake() {
  echo "run: $*" >&2
  mistakes=$((mistakes + 1))
}
absolute() {
  case "$1" in
    /*) printf '%s' "$1" ;;
    *) printf '%s/%s' "$PWD" "$1" ;;
  esac
}
# True when a file or folder could be made at the path: the nearest existing folder on its way is writable.
can_make() {
  local path
  path="$(absolute "$1")"
  while [ ! -e "$path" ]; do path="$(dirname "$path")"; done
  [ -d "$path" ] && [ -w "$path" ]
}
# A folder the player writes into: an existing writable folder, or one that can be made.
check_folder() {
  if [ -e "$2" ] && [ ! -d "$2" ]; then
    mistake "$1 $2 is a file, not a folder"
  elif ! can_make "$2"; then
    mistake "$1 $2 cannot be written"
  fi
}

headless=0
data=""
reuse=0
while [ $# -gt 0 ]; do
  option="$1"
  shift
  case "$option" in
    --headless)
      headless=1
      continue
      ;;
    --reuse-servers)
      reuse=1
      continue
      ;;
    --package | --data | --frames | --screenshot | --size | --microphone | --sdk | --sdk-set | --content | --tap | --fallback-microphone | --frame-times)
      if [ $# -eq 0 ] || [[ "$1" == --* ]]; then
        mistake "$option needs a value"
        continue
      fi
      value="$1"
      shift
      ;;
    *)
      mistake "unknown option '$option' (the options are listed in the README)"
      continue
      ;;
  esac
  case "$option" in
    --package | --content)
      [ -d "$value/resources" ] || mistake "$option $value has no resources folder"
      ;;
    --data) data="$value" ;;
    --frames)
      [[ "$value" =~ ^[1-9][0-9]{0,4}$|^100000$ ]] || mistake "--frames wants a whole number from 1 to 100000, not '$value'"
      ;;
    --size)
      [[ "$value" =~ ^[1-9][0-9]{0,4}[xX][1-9][0-9]{0,4}$ ]] || mistake "--size wants WIDTHxHEIGHT, not '$value'"
      ;;
    --screenshot)
      # FILE, or FILE@TEXT for a picture taken once a log line holds TEXT.
      shot="${value%%@*}"
      if [ -z "$shot" ] || [[ "$value" == *@ ]]; then
        mistake "--screenshot wants FILE or FILE@TEXT, not '$value'"
      elif [ -d "$shot" ]; then
        mistake "--screenshot $shot is a folder, not a file"
      elif { [ -e "$shot" ] && [ ! -w "$shot" ]; } || ! can_make "$(dirname "$(absolute "$shot")")"; then
        mistake "--screenshot $shot cannot be written"
      fi
      ;;
    --microphone | --fallback-microphone | --sdk)
      { [ -f "$value" ] && [ -r "$value" ]; } || mistake "$option $value is not a readable file"
      ;;
    --sdk-set)
      [[ "$value" == ?*=* ]] || mistake "--sdk-set wants KEY=VALUE, not '$value'"
      ;;
    --frame-times)
      [[ "$value" == ?*@?* ]] || mistake "--frame-times wants FILE@TEXT, not '$value'"
      ;;
    --tap)
      [[ "$value" =~ ^[0-9]+,[0-9]+(\>[0-9]+,[0-9]+)?@. ]] || mistake "--tap wants X,Y@TEXT or X,Y>X2,Y2@TEXT, not '$value'"
      ;;
  esac
done

if [ $reuse -eq 1 ] && [ -z "$data" ]; then
  mistake "--reuse-servers wants a --data folder of its own, apart from the first client's"
fi
if [ -n "$data" ]; then
  check_folder --data "$data"
else
  check_folder "the data folder" "${XDG_DATA_HOME:-$HOME/.local/share}/client"
fi

for variable in CLIENT_VERSION_PORT CLIENT_CONTENT_PORT CLIENT_LOG_PORT CLIENT_GATEWAY_PORT; do
  port="${!variable:-}"
  if [ -n "$port" ] && ! { [[ "$port" =~ ^[0-9]{1,5}$ ]] && [ "$port" -ge 1 ] && [ "$port" -le 65535 ]; }; then
    mistake "$variable wants a port from 1 to 65535, not '$port'"
  fi
done

if [ $headless -eq 0 ]; then
  if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
    mistake "no display found: run headless with ./run --headless --frames 30, or under a virtual display with xvfb-run ./run"
  elif [ -n "${DISPLAY:-}" ] && command -v xdotool >/dev/null && ! timeout 2 xdotool getdisplaygeometry >/dev/null 2>&1; then
    mistake "the display $DISPLAY does not accept a connection: run headless with ./run --headless --frames 30, or under a virtual display with xvfb-run ./run"
  fi
fi

[ $mistakes -eq 0 ] || exit 2

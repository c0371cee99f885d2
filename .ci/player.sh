#!/usr/bin/env bash
# Runs a command as a player would run the unpacked game: an empty environment (PATH=/usr/bin:/bin, HOME, and
# the display that xvfb-run set, plus any NAME=VALUE given before --), and where this machine allows it (root, a
# private mount namespace), the .NET SDK's folder hidden and the game's folder read-only.
# usage: player.sh GAME_DIR HOME [NAME=VALUE...] -- COMMAND [ARGS...]
set -euo pipefail
game="$1" home="$2"
shift 2
vars=()
while [ "$#" -gt 0 ] && [ "$1" != "--" ]; do vars+=("$1"); shift; done
[ "${1:-}" = "--" ] || { echo "player.sh: -- and a command expected" >&2; exit 2; }
shift
vars+=("PATH=/usr/bin:/bin" "HOME=$home")
[ -z "${DISPLAY:-}" ] || vars+=("DISPLAY=$DISPLAY")
[ -z "${XAUTHORITY:-}" ] || vars+=("XAUTHORITY=$XAUTHORITY")
sdk=""
if dotnet_path="$(command -v dotnet)"; then
  sdk="$(dirname "$(readlink -f "$dotnet_path")")"
fi

if [ "$(id -u)" -eq 0 ] && unshare --mount --propagation private true 2>/dev/null; then
  # Inside the namespace the mounts vanish with the command; nothing to undo.
  exec unshare --mount --propagation private bash -c '
    set -e
    sdk="$1" game="$2"; shift 2
    if [ -n "$sdk" ]; then mount -t tmpfs -o size=1m,mode=755 tmpfs "$sdk"; fi
    mount --bind "$game" "$game"
    mount -o remount,bind,ro "$game"
    exec "$@"' player "$sdk" "$game" env -i "${vars[@]}" "$@"
fi

# Without a namespace: still no dotnet on the PATH, through a folder that holds only a shell.
bin="$(mktemp -d)"
ln -s "$(command -v sh)" "$bin/sh"
vars=("${vars[@]/#PATH=\/usr\/bin:\/bin/PATH=$bin}")
exec env -i "${vars[@]}" "$@"

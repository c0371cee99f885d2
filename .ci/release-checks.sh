#!/usr/bin/env bash
# The players' builds: tools/release.sh makes the four archives; each is checked without running it; the Linux
# one is unpacked and run as a player would (no SDK, an empty environment, a read-only folder): 120 frames with
# a screenshot, the window's icon, a recorded drive replayed headless to the same end, a crash that says where
# its report is; the Windows one runs under wine in the same virtual screen.
# usage: release-checks.sh TMPDIR
set -euo pipefail
cd "$(dirname "$0")/.."
tmp="$1"
step() { echo; echo "==> $*"; }
install() { # PACKAGE...
  if [ "$(id -u)" -eq 0 ]; then sudo=(); else sudo=(sudo); fi
  "${sudo[@]}" apt-get update
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends "$@"
}
screen=(-a -s "-screen 0 1280x720x24")
errors() { grep " ERROR " "$1" | grep -v -E "failed to load with error code|Load ad open/resume failed, code" || true; }
no_errors() { # LOG WHAT
  if [ -n "$(errors "$1")" ]; then echo "$2 logged errors:" >&2; errors "$1" >&2; exit 1; fi
}

step "release: tools/release.sh"
start=$SECONDS
timeout 20m bash tools/release.sh
version="$(dotnet msbuild src/App/App.csproj -getProperty:Version)"
echo "made in $((SECONDS - start)) s"
for rid in linux-x64 win-x64 osx-x64 osx-arm64; do
  case "$rid" in linux-*) ext=tar.gz ;; *) ext=zip ;; esac
  python3 -S .ci/check_release.py "dist/trestlan-$version-$rid.$ext" "$rid" 80
done
# Made again from the same sources, the Linux archive is the same to the byte.
cp "dist/trestlan-$version-linux-x64.tar.gz" "$tmp/first-linux-x64.tar.gz"
timeout 10m bash tools/release.sh linux-x64 >"$tmp/release-again.txt" 2>&1 || { cat "$tmp/release-again.txt" >&2; exit 1; }
cmp "$tmp/first-linux-x64.tar.gz" "dist/trestlan-$version-linux-x64.tar.gz" || { echo "the Linux archive differs when made again" >&2; exit 1; }
echo "made again: the same Linux archive"

step "release: the unpacked Linux build, run as a player (no SDK, env -i, read-only folder)"
play="$tmp/player"
mkdir -p "$play/home" "$play/unpacked"
tar -C "$play/unpacked" -xzf "dist/trestlan-$version-linux-x64.tar.gz"
game="$play/unpacked/trestlan-$version-linux-x64"
touch "$play/before"
player() { .ci/player.sh "$game" "$play/home" "$@"; }
player -- sh -c '! command -v dotnet' || { echo "dotnet is on the player's PATH" >&2; exit 1; }
[ "$(player -- "$game/trestlan" --version)" = "trestlan $version" ] || { echo "--version does not print $version" >&2; exit 1; }
timeout 5m xvfb-run "${screen[@]}" .ci/player.sh "$game" "$play/home" -- \
  "$game/trestlan" --frames 120 --screenshot "$play/shot.png" </dev/null >"$play/run.txt" 2>&1 || { cat "$play/run.txt" >&2; exit 1; }
python3 -S .ci/check_png.py "$play/shot.png" 1280 720 8
# The default data folder of a player with this HOME.
data="$play/home/.local/share/trestlan"
test -s "$data/prefs.json" || test -s "$data/trestlan.log" || { echo "nothing was kept in $data" >&2; exit 1; }
no_errors "$data/trestlan.log" "the unpacked build"
grep -q "Trestlan $version started" "$data/trestlan.log" || { echo "the log does not name version $version" >&2; exit 1; }

# The window carries the game's icon: read from the window's properties while it runs.
if ! command -v xprop >/dev/null 2>&1; then install x11-utils; fi
timeout 2m xvfb-run "${screen[@]}" bash -c '
  set -u
  "$@" --frames 1800 --mute --data-dir "'"$play"'/icon-data" </dev/null >/dev/null 2>&1 &
  game=$!
  for _ in $(seq 1 300); do
    id="$(xwininfo -root -tree 2>/dev/null | awk "/\"Trestlan\"/ { print \$1; exit }")"
    if [ -n "$id" ] && xprop -id "$id" _NET_WM_ICON 2>/dev/null | grep -q "Icon (64 x 64)"; then kill "$game"; wait "$game" 2>/dev/null; exit 0; fi
    sleep 0.1
  done
  kill "$game" 2>/dev/null; exit 1' icon .ci/player.sh "$game" "$play/home" -- "$game/trestlan" \
  || { echo "the window has no 64 x 64 icon" >&2; exit 1; }
echo "window icon: 64 x 64"

# A drive recorded by the unpacked build, replayed headless by it, ends exactly as recorded.
timeout 5m xvfb-run "${screen[@]}" .ci/player.sh "$game" "$play/home" -- \
  "$game/trestlan" --scene 5 --level 4 --autopilot --frames 600 --mute --record "$play/drive.rec" --data-dir "$play/rec-data" \
  </dev/null >"$play/rec.txt" 2>&1 || { cat "$play/rec.txt" >&2; exit 1; }
status=0
player TRESTLAN_HEADLESS=1 -- "$game/trestlan" --replay "$play/drive.rec" </dev/null >"$play/replay.txt" 2>&1 || status=$?
grep "^replay:" "$play/replay.txt" || true
[ "$status" -eq 0 ] && grep -q "^replay: ended as recorded after 600 frames" "$play/replay.txt" \
  || { cat "$play/replay.txt" >&2; echo "the headless replay did not end as recorded (exit code $status)" >&2; exit 1; }

# A crash in the players' build says where its report is, and the report is in the player's data folder: a
# startup hook loaded by the runtime throws on a worker once the game has started (a new player, so that the
# log it watches is this run's).
timeout 2m dotnet build tests/CrashHook -c Release -nologo >"$play/hook-build.txt" 2>&1 || { cat "$play/hook-build.txt" >&2; exit 1; }
mkdir -p "$play/crash-home"
crash_data="$play/crash-home/.local/share/trestlan"
status=0
timeout 5m xvfb-run "${screen[@]}" .ci/player.sh "$game" "$play/crash-home" \
  DOTNET_STARTUP_HOOKS="$PWD/tests/CrashHook/bin/Release/net10.0/Trestlan.CrashHook.dll" TRESTLAN_CRASH_HOOK_LOG="$crash_data/trestlan.log" -- \
  "$game/trestlan" --frames 3000 --mute </dev/null >"$play/crash.txt" 2>&1 || status=$?
report="$(find "$crash_data" -maxdepth 1 -name 'crash-*.txt' | head -n 1)"
[ "$status" -eq 70 ] && [ -n "$report" ] && grep -qF "The crash report is $report" "$play/crash.txt" \
  && grep -q "^Trestlan $version crashed" "$report" && grep -q "crash hook: a crash on a worker thread" "$report" \
  || { cat "$play/crash.txt" >&2; echo "the crash (exit code $status) did not say where its report is" >&2; exit 1; }
grep "^trestlan: crashed" "$play/crash.txt"

# Nothing was written next to the program, even where the folder could be written.
changed="$(find "$game" -newer "$play/before" | head -n 5)"
[ -z "$changed" ] || { echo "the game wrote into its own folder: $changed" >&2; exit 1; }

step "release: the Windows build under wine, 120 frames"
if ! command -v wine >/dev/null 2>&1; then install wine64 wine; fi
win="$tmp/windows"
mkdir -p "$win"
python3 -S -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "dist/trestlan-$version-win-x64.zip" "$win"
start=$SECONDS
WINEPREFIX="$win/prefix" WINEDEBUG=-all timeout 10m xvfb-run "${screen[@]}" \
  wine "$win/trestlan-$version-win-x64/Trestlan.exe" --frames 120 --screenshot "Z:$win/shot.png" --data-dir "Z:$win/data" \
  </dev/null >"$win/run.txt" 2>&1 || { cat "$win/run.txt" >&2; exit 1; }
# Wine's server outlives the program for a while; end this prefix's one now.
WINEPREFIX="$win/prefix" wineserver -k 2>/dev/null || true
echo "wine run: $((SECONDS - start)) s (the first start makes wine's prefix)"
python3 -S .ci/check_png.py "$win/shot.png" 1280 720 8
no_errors "$win/data/trestlan.log" "the Windows build"

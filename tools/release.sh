#!/usr/bin/env bash
# Makes the players' release archives in dist/: trestlan-<version>-<rid>.tar.gz for Linux, .zip for Windows
# and macOS. Each is a self-contained, ahead-of-time compiled build (src/App's Player publish profile) with the
# platform's native raylib, the sounds, the icon, the player README and the licences.
# The same sources give the same archives, byte for byte.
# usage: tools/release.sh [RID...]   (default: linux-x64 win-x64 osx-x64 osx-arm64)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in
    linux-x64|win-x64|osx-x64|osx-arm64) ;;
    *) echo "release: unknown runtime identifier '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
done

# The one place the version is written.
version="$(dotnet msbuild src/App/App.csproj -getProperty:Version)"
case "$version" in
  ''|*[!0-9A-Za-z.-]*) echo "release: the App project's Version '$version' is not a plain version" >&2; exit 1 ;;
esac

# The build runs in a copy of the sources, so the developer's own bin/ and obj/ folders are left alone.
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
tar -C "$root" --exclude=bin --exclude=obj -cf - Directory.Build.props Directory.Packages.props .editorconfig src \
  | tar -C "$work" -xf -

packages="$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')"
mkdir -p dist
for rid in "${rids[@]}"; do
  echo "==> $rid"
  rm -f "dist/trestlan-$version-$rid".*
  # The copy's own path is left out of the program's debug files (stack traces name src/... under /_/), so the
  # same sources give the same archive.
  dotnet publish "$work/src/App/App.csproj" -p:PublishProfile=Player -c Release -r "$rid" -o "$work/publish/$rid" \
    -p:PathMap="$work/=/_/" -nologo -v quiet
  # The runtime pack the build took its runtime from holds the runtime's licence and third-party notices.
  runtime_version="$(sed -n 's/.*"runtimepack\.Microsoft\.NETCore\.App\.Runtime\.'"$rid"'": *"\([^"]*\)".*/\1/p' \
    "$work/publish/$rid/Trestlan.deps.json" | head -n 1)"
  runtime_pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  [ -f "$runtime_pack/LICENSE.TXT" ] || { echo "release: the runtime pack's licence is missing in $runtime_pack" >&2; exit 1; }
  python3 -S tools/release/pack.py "$rid" "$version" "$work/publish/$rid" "$runtime_pack" "$root" "$root/dist"
done

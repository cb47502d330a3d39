#!/usr/bin/env bash
# Makes the game's downloadable releases: self-contained builds for Linux x64 and Windows x64 (no .NET
# needed on the player's machine), each in its own folder under artifacts/release/ and archived beside it:
#   lattice-dash-VERSION-linux-x64/ and .tar.gz   (with install.sh, uninstall.sh and the desktop entry)
#   lattice-dash-VERSION-win-x64/   and .zip
# Usage: release/build.sh [--untrimmed] [--out DIR] [linux-x64|win-x64 ...]   (default: both)
# The version is Directory.Build.props's. The builds are trimmed as the publish profiles say;
# release/check-trim.sh shows that trimming changes nothing a player sees.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$PWD"

out="$root/artifacts/release"
trim=()
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --untrimmed) trim=(-p:PublishTrimmed=false); shift ;;
    --out) [ $# -ge 2 ] || { echo "build.sh: --out needs a folder." >&2; exit 2; }; out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    linux-x64|win-x64) rids+=("$1"); shift ;;
    -h|--help) sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "build.sh: unknown option \"$1\" (the targets: linux-x64, win-x64)." >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version="$(dotnet msbuild app/App.csproj -nologo -getProperty:Version)"
[ -n "$version" ] || { echo "build.sh: no version in Directory.Build.props." >&2; exit 1; }
mkdir -p "$out"

for rid in "${rids[@]}"; do
  name="lattice-dash-$version-$rid"
  dir="$out/$name"
  rm -rf "$dir" "$out/$name.tar.gz" "$out/$name.zip"
  start=$(date +%s.%N)
  log="$(mktemp)"
  if ! dotnet publish app -nologo -p:PublishProfile="$rid" -p:PublishDir="$dir/" "${trim[@]}" >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    echo "build.sh: publishing $rid failed." >&2
    exit 1
  fi
  rm -f "$log"
  for needed in Resources/Images/Icon.png Resources/Scenes/MainWorldScene.json; do
    [ -e "$dir/$needed" ] || { echo "build.sh: the $rid build has no $needed." >&2; exit 1; }
  done
  echo "$version" >"$dir/VERSION"
  case "$rid" in
    linux-x64)
      [ -x "$dir/LatticeDash" ] && [ -e "$dir/libraylib.so" ] || { echo "build.sh: the Linux build lacks its executable or libraylib.so." >&2; exit 1; }
      install -m 755 release/linux/install.sh release/linux/uninstall.sh "$dir/"
      install -m 644 release/linux/lattice-dash.desktop "$dir/"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      archive="$out/$name.tar.gz"
      ;;
    win-x64)
      [ -e "$dir/LatticeDash.exe" ] && [ -e "$dir/raylib.dll" ] || { echo "build.sh: the Windows build lacks LatticeDash.exe or raylib.dll." >&2; exit 1; }
      (cd "$out" && zip -q -r -X "$name.zip" "$name")
      archive="$out/$name.zip"
      ;;
  esac
  awk -v rid="$rid" -v folder="$(du -sk "$dir" | cut -f1)" -v bytes="$(stat -c %s "$archive")" -v archive="$archive" \
    -v start="$start" -v end="$(date +%s.%N)" \
    'BEGIN { printf "%s: folder %.1f MiB, archive %.1f MiB (%s), %.1f s\n", rid, folder / 1024, bytes / 1048576, archive, end - start }'
done

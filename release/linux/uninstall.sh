#!/bin/sh
# Removes what install.sh installed: the game folder, the launcher, the desktop entry and the icons. Run the
# copy inside the installed game folder, or this one with the --prefix the game was installed under
# (default ~/.local). The player's progress (~/.local/share/lattice-dash/) is kept.
set -eu

usage() {
  echo "Usage: uninstall.sh [--prefix DIR]   (default: the folder this script is installed in, else ~/.local)"
}

marker=".lattice-dash-install"
here="$(cd "$(dirname "$0")" && pwd)"
game=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix)
      [ $# -ge 2 ] && [ -n "$2" ] || { echo "uninstall.sh: --prefix needs a folder." >&2; usage >&2; exit 2; }
      game="$2/lib/lattice-dash"
      shift 2
      ;;
    -h|--help)
      usage
      exit 0
      ;;
    *)
      echo "uninstall.sh: unknown option \"$1\"." >&2
      usage >&2
      exit 2
      ;;
  esac
done
if [ -z "$game" ]; then
  if [ -f "$here/$marker" ]; then game="$here"; else game="${HOME:?HOME is not set}/.local/lib/lattice-dash"; fi
fi

if [ ! -f "$game/$marker" ]; then
  echo "uninstall.sh: no Lattice Dash installed by install.sh in \"$game\"." >&2
  exit 1
fi
game="$(cd "$game" && pwd)"

# Only the files the installer listed, and the launcher only while it is still the game's.
while IFS= read -r file; do
  case "$file" in
    ""|"#"*) continue ;;
    /*) ;;
    *) continue ;;
  esac
  case "$file" in
    */bin/lattice-dash)
      if [ -f "$file" ] && grep -q "$marker" "$file" 2>/dev/null; then rm -f "$file"; fi
      ;;
    */lattice-dash.desktop|*/apps/lattice-dash.png)
      rm -f "$file"
      ;;
  esac
done <"$game/$marker"

prefix="$(dirname "$(dirname "$game")")"
rm -rf "$game"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
if [ -f "$prefix/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -t "$prefix/share/icons/hicolor" 2>/dev/null || true
fi

echo "Lattice Dash is removed from $prefix."
echo "Your progress is kept in ${XDG_DATA_HOME:-$HOME/.local/share}/lattice-dash/; delete that folder to forget it too."

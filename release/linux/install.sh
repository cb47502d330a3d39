#!/bin/sh
# Installs Lattice Dash from this unpacked release for the current user (or under --prefix DIR):
#   PREFIX/lib/lattice-dash/                    the game (this folder's files)
#   PREFIX/bin/lattice-dash                     a launcher
#   PREFIX/share/applications/lattice-dash.desktop
#   PREFIX/share/icons/hicolor/NxN/apps/lattice-dash.png
# Installing again replaces the game and keeps the player's progress, which lives apart from all of this
# (in ~/.local/share/lattice-dash/). PREFIX/lib/lattice-dash/uninstall.sh removes what was installed.
set -eu

usage() {
  echo "Usage: ./install.sh [--prefix DIR]   (default: ~/.local)"
}

prefix="${HOME:?HOME is not set}/.local"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix)
      [ $# -ge 2 ] && [ -n "$2" ] || { echo "install.sh: --prefix needs a folder." >&2; usage >&2; exit 2; }
      prefix="$2"
      shift 2
      ;;
    -h|--help)
      usage
      exit 0
      ;;
    *)
      echo "install.sh: unknown option \"$1\"." >&2
      usage >&2
      exit 2
      ;;
  esac
done

here="$(cd "$(dirname "$0")" && pwd)"
for needed in LatticeDash Resources/Images/Icon.png lattice-dash.desktop uninstall.sh; do
  if [ ! -e "$here/$needed" ]; then
    echo "install.sh: \"$needed\" is missing beside this script; unpack the whole release archive and run it from there." >&2
    exit 1
  fi
done

# The folder is written into a shell script and a desktop entry's command line: characters that either
# would read as code or as a field code are refused rather than escaped.
check_folder() {
  case "$1" in
    *[\"\`\$\\\|\&%]*|*"
"*)
      echo "install.sh: the folder \"$1\" holds a character (\" \` \$ \\ | & % or a line break) that a launcher cannot carry; choose another with --prefix." >&2
      exit 2
      ;;
  esac
}
check_folder "$prefix"
mkdir -p "$prefix"
prefix="$(cd "$prefix" && pwd)"
check_folder "$prefix"
game="$prefix/lib/lattice-dash"
launcher="$prefix/bin/lattice-dash"
entry="$prefix/share/applications/lattice-dash.desktop"
icons="$prefix/share/icons/hicolor"
# A marker names the game folder as ours, so that a reinstall or an uninstall never deletes a folder it
# did not make.
marker=".lattice-dash-install"

if [ "$here" = "$game" ]; then
  echo "install.sh: this is the installed copy already; run the install.sh of a freshly unpacked release." >&2
  exit 1
fi
if [ -e "$game" ] && [ ! -f "$game/$marker" ]; then
  echo "install.sh: \"$game\" exists and was not made by this installer; move it away first." >&2
  exit 1
fi
if [ -e "$launcher" ] && ! grep -q "$marker" "$launcher" 2>/dev/null; then
  echo "install.sh: \"$launcher\" exists and is not this game's launcher; move it away first." >&2
  exit 1
fi

# The new copy is made beside the old one and swapped in, so a failed copy leaves the old game playable.
mkdir -p "$prefix/lib" "$prefix/bin" "$prefix/share/applications"
staging="$prefix/lib/.lattice-dash-new.$$"
rm -rf "$staging"
trap 'rm -rf "$staging"' EXIT
mkdir "$staging"
cp -R -p "$here/." "$staging/"
rm -f "$staging/install.sh"
chmod +x "$staging/LatticeDash" "$staging/uninstall.sh"

{
  echo "# Installed by Lattice Dash's install.sh; uninstall.sh removes these files."
  echo "$launcher"
  echo "$entry"
} >"$staging/$marker"
for size in 16 32 48 64 128 256; do
  echo "$icons/${size}x${size}/apps/lattice-dash.png" >>"$staging/$marker"
done

if [ -e "$game" ]; then
  old="$prefix/lib/.lattice-dash-old.$$"
  mv "$game" "$old"
  mv "$staging" "$game"
  rm -rf "$old"
else
  mv "$staging" "$game"
fi
trap - EXIT

cat >"$launcher.tmp" <<LAUNCHER
#!/bin/sh
# Lattice Dash's launcher ($marker): starts the installed game with the options given.
exec "$game/LatticeDash" "\$@"
LAUNCHER
chmod +x "$launcher.tmp"
mv "$launcher.tmp" "$launcher"

# The entry names the launcher by its full path: PREFIX/bin is not on every desktop's PATH.
sed "s|^Exec=.*|Exec=\"$launcher\"|" "$here/lattice-dash.desktop" >"$entry.tmp"
mv "$entry.tmp" "$entry"

for size in 16 32 48 64 128 256; do
  if [ "$size" = 256 ]; then picture="$game/Resources/Images/Icon.png"; else picture="$game/Resources/Images/Icon_$size.png"; fi
  mkdir -p "$icons/${size}x${size}/apps"
  cp "$picture" "$icons/${size}x${size}/apps/lattice-dash.png"
done

# The desktop notices new entries and icons by itself; an icon cache already there is brought up to date
# (one is never made: a stale cache would hide icons other programs add later).
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$prefix/share/applications" 2>/dev/null || true
if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
  gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
fi

echo "Lattice Dash $(cat "$game/VERSION" 2>/dev/null || echo "") is installed in $game."
echo "Start it from the desktop's menu (Games), or with: $launcher"
case ":${PATH:-}:" in
  *":$prefix/bin:"*) ;;
  *) echo "($prefix/bin is not on your PATH; the menu entry works all the same.)" ;;
esac
echo "To remove it: $game/uninstall.sh"

#!/bin/sh
# Installs Unbroken for the current user, under ~/.local and nowhere else:
#   ~/.local/lib/unbroken/                      the game's folder (executable, libraries, content)
#   ~/.local/bin/unbroken                       a link to the executable
#   ~/.local/share/applications/unbroken.desktop  the menu entry
#   ~/.local/share/icons/hicolor/*/apps/unbroken.png  the icon
#
#   install.sh [PACKAGE]       install from PACKAGE, the published linux-x64 folder (default: the folder this
#                              script is in, or, in the source tree, src/Unbroken.Desktop/bin/Release/publish/linux-x64)
#   install.sh --uninstall     remove all of the above; saved progress (~/.local/share/Unbroken) stays
#
# Needs no root and refuses to run as root: a game belongs to a user.
set -eu
LC_ALL=C
export LC_ALL

say() { printf 'unbroken install: %s\n' "$*"; }
die() { printf 'unbroken install: %s\n' "$*" >&2; exit 1; }

[ "$(id -u)" -ne 0 ] || die "run this as the user who plays, not as root (it installs into that user's ~/.local)"

case "${HOME:-}" in
  /*) ;;
  *) die "HOME is not set to an absolute path" ;;
esac
[ "$HOME" != / ] || die "HOME is /: no per-user folder to install into"
if ! { [ -d "$HOME" ] && [ -w "$HOME" ]; }; then die "HOME ($HOME) is not a folder you can write to"; fi

prefix="$HOME/.local"
lib="$prefix/lib/unbroken"
bin="$prefix/bin"
apps="$prefix/share/applications"
icons="$prefix/share/icons/hicolor"
here=$(CDPATH='' cd -- "$(dirname -- "$0")" && pwd -P)

# Our link, or none: anything else at ~/.local/bin/unbroken is someone else's and stays.
check_link() {
  if [ -L "$bin/unbroken" ]; then
    [ "$(readlink -- "$bin/unbroken")" = "$lib/unbroken" ] || die "$bin/unbroken links elsewhere ($(readlink -- "$bin/unbroken")); move it away first"
  elif [ -e "$bin/unbroken" ]; then
    die "$bin/unbroken exists and is not a link this script made; move it away first"
  fi
}

# Menus see a new entry by themselves (it names no file types); an icon cache that exists is brought up to date,
# since a stale one hides new icons, and none is made where there was none.
refresh_icons() {
  if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
  fi
}

if [ "${1:-}" = --uninstall ]; then
  [ $# -eq 1 ] || die "--uninstall takes nothing more"
  check_link
  rm -f -- "$bin/unbroken"
  rm -f -- "$apps/unbroken.desktop" "$icons/256x256/apps/unbroken.png" "$icons/512x512/apps/unbroken.png"
  rm -rf -- "$lib"
  refresh_icons
  say "removed; saved progress is kept in ${XDG_DATA_HOME:-$HOME/.local/share}/Unbroken"
  exit 0
fi

case "${1:-}" in
  -*) die "unknown option '$1' (install.sh [PACKAGE] or install.sh --uninstall)" ;;
esac
[ $# -le 1 ] || die "one package folder at most"
if [ $# -eq 1 ]; then package=$1
elif [ -f "$here/unbroken" ]; then package=$here
else package="$here/../../src/Unbroken.Desktop/bin/Release/publish/linux-x64"
fi
[ -d "$package" ] || die "no such folder: $package"
package=$(CDPATH='' cd -- "$package" && pwd -P)
if [ ! -f "$package/unbroken" ] || [ ! -x "$package/unbroken" ]; then
  die "$package holds no unbroken executable (publish it first: dotnet publish src/Unbroken.Desktop -c Release -p:PublishProfile=linux-x64)"
fi
[ -d "$package/content" ] || die "$package has no content folder beside the executable"
case "$package/" in
  "$lib"/*) die "the package is the installed copy itself; install from the published folder" ;;
esac

desktop="$here/unbroken.desktop"; [ -f "$desktop" ] || desktop="$package/unbroken.desktop"
icon512="$here/unbroken.png"; [ -f "$icon512" ] || icon512="$package/content/graphic/icon_512.png"
icon256="$package/content/graphic/icon.png"
[ -f "$desktop" ] || die "unbroken.desktop is neither beside this script nor in the package"

check_link

mkdir -p -- "$prefix/lib" "$bin" "$apps" "$icons/256x256/apps" "$icons/512x512/apps"

# The new copy is made beside the old one and swapped in, so a failed copy leaves the old install playable.
staging="$prefix/lib/.unbroken-new.$$"
trap 'rm -rf -- "$staging"' EXIT
trap 'exit 1' HUP INT TERM
rm -rf -- "$staging"
mkdir -- "$staging"
for entry in "$package"/* ; do
  name=$(basename -- "$entry")
  case "$name" in install.sh|unbroken.desktop|unbroken.png) continue ;; esac
  cp -R -- "$entry" "$staging/"
done
chmod 755 "$staging/unbroken"
old="$prefix/lib/.unbroken-old.$$"
if [ -e "$lib" ]; then mv -- "$lib" "$old"; fi
mv -- "$staging" "$lib"
trap - EXIT
rm -rf -- "$old"

ln -sfn -- "$lib/unbroken" "$bin/unbroken"

# The menu starts the game by its full path: ~/.local/bin is not on every desktop session's PATH. A path that
# needs quoting in a desktop entry falls back to the plain name.
exec_line="Exec=unbroken"
case "$bin/unbroken" in
  *[!A-Za-z0-9/._+-]*) by_path=yes ;;
  *) exec_line="Exec=$bin/unbroken"; by_path=no ;;
esac
tmp_desktop="$apps/.unbroken.desktop.$$"
sed "s|^Exec=.*|$exec_line|" "$desktop" > "$tmp_desktop"
mv -- "$tmp_desktop" "$apps/unbroken.desktop"

[ ! -f "$icon512" ] || cp -- "$icon512" "$icons/512x512/apps/unbroken.png"
[ ! -f "$icon256" ] || cp -- "$icon256" "$icons/256x256/apps/unbroken.png"
refresh_icons

say "installed into $lib; start it from the menu (Games) or with $bin/unbroken"
case ":${PATH:-}:" in
  *":$bin:"*) ;;
  *) say "note: $bin is not on your PATH, so a plain 'unbroken' is not found" ;;
esac
if [ "$by_path" = yes ]; then
  say "note: your home folder's path has characters a menu entry would need quoted, so the menu entry runs 'unbroken' from the PATH"
fi

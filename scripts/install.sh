#!/usr/bin/env bash
# Installs the game for the current user, or removes it again.
#
#   scripts/install.sh                 publish the game (self-contained, for this machine) and install it
#   scripts/install.sh --from DIR      install the build already in DIR (what `dotnet publish` wrote)
#   scripts/install.sh --uninstall     remove exactly what the install put there
#   --prefix DIR                       install under DIR instead of ~/.local
#
# What goes where (with the default prefix):
#   ~/.local/lib/sinkball/                  the program (and the list of what was installed, .install-manifest)
#   ~/.local/bin/sinkball                   a link to it, for the command line
#   $XDG_DATA_HOME/applications/sinkball.desktop               the menu entry (XDG_DATA_HOME: ~/.local/share)
#   $XDG_DATA_HOME/icons/hicolor/NxN/apps/sinkball.png         the icon, 16 to 512 pixels
# The player's saves, log and cache are the game's own and are left alone by both the install and the removal.
set -euo pipefail

usage() {
  sed -n '2,15p' "$0" | sed 's/^# \{0,1\}//'
}

prefix="$HOME/.local"
prefix_given=""
from=""
action=install
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "error: --prefix needs a folder" >&2; exit 2; }; prefix="$2"; prefix_given=1; shift 2 ;;
    --from) [ $# -ge 2 ] || { echo "error: --from needs a folder" >&2; exit 2; }; from="$2"; shift 2 ;;
    --uninstall) action=uninstall; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "error: unknown option '$1' (see --help)" >&2; exit 2 ;;
  esac
done
case "$prefix" in /*) ;; *) prefix="$(pwd)/$prefix" ;; esac
prefix="${prefix%/}"

# Menu entries and icons go where the desktop looks for this user's: $XDG_DATA_HOME (when it is an absolute path),
# else ~/.local/share; under a prefix named on the command line, in its share folder.
if [ -n "$prefix_given" ]; then
  share="$prefix/share"
else
  case "${XDG_DATA_HOME:-}" in /*) share="${XDG_DATA_HOME%/}" ;; *) share="$HOME/.local/share" ;; esac
fi
libdir="$prefix/lib/sinkball"
bindir="$prefix/bin"
manifest="$libdir/.install-manifest"
desktop_file="$share/applications/sinkball.desktop"
icons="$share/icons/hicolor"

# A user icon theme with a cache is looked up through the cache: bring it up to date (one that is not there stays so).
refresh_icon_cache() {
  if [ -f "$icons/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null 2>&1; then
    gtk-update-icon-cache -q -t -f "$icons" || true
  fi
}

# Whether PATH lies under the folders this script installs into (a manifest names nothing else).
ours() {
  case "$1" in
    "$libdir"/*|"$bindir"/*|"$share"/applications/*|"$icons"/*) return 0 ;;
    *) return 1 ;;
  esac
}

uninstall() {
  if [ ! -f "$manifest" ]; then
    echo "Sinkball is not installed under $prefix (no $manifest)." >&2
    return 1
  fi
  local kind path listed
  listed=$(cat -- "$manifest")
  # The menu entry and icons went where XDG_DATA_HOME said at the install, which may say otherwise now.
  path=$(sed -n 's/^s //p' <<<"$listed" | head -n 1)
  if [ -n "$path" ]; then share="$path"; icons="$share/icons/hicolor"; fi
  # Files and links first.
  while IFS=' ' read -r kind path; do
    case "$kind" in f|l) ;; *) continue ;; esac
    ours "$path" || { echo "warning: $manifest names $path, outside the install's folders; left alone" >&2; continue; }
    if [ -L "$path" ] || [ -f "$path" ]; then rm -f -- "$path"; fi
  done <<<"$listed"
  rm -f -- "$manifest"
  # Then the folders the install made, deepest first; a folder is only removed empty (one that holds something
  # put there since stays).
  while IFS=' ' read -r kind path; do
    if [ "$kind" = d ] && [ -d "$path" ] && [ ! -L "$path" ]; then rmdir -- "$path" 2>/dev/null || true; fi
  done < <(tac <<<"$listed")
  refresh_icon_cache
}

if [ "$action" = uninstall ]; then
  uninstall
  echo "Removed Sinkball from $prefix. The player's saves are kept: see the README to remove them too."
  exit 0
fi

if [ "$(uname -s)" != Linux ]; then
  echo "error: this installs the game on a Linux desktop; on $(uname -s) publish it as the README says and copy the folder" >&2
  exit 2
fi
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

if [ -z "$from" ]; then
  echo "Publishing the game (a self-contained build for this machine)..."
  dotnet publish src/Sinkball.Desktop -c Release -o "$work/publish" --nologo -v quiet >"$work/publish.log" 2>&1 || {
    cat "$work/publish.log" >&2
    echo "error: the game could not be published" >&2
    exit 1
  }
  from="$work/publish"
fi
from="${from%/}"
if [ ! -x "$from/sinkball" ] || [ ! -d "$from/content" ]; then
  echo "error: $from holds no build of the game (no sinkball program and content folder in it)" >&2
  exit 2
fi

# What is there already and is not from an earlier install is not written over.
for target in "$bindir/sinkball" "$desktop_file"; do
  if { [ -e "$target" ] || [ -L "$target" ]; } && ! { [ -f "$manifest" ] && grep -qxF -e "f $target" -e "l $target" "$manifest"; }; then
    echo "error: $target is there already and is not from an install of this game; move it away and run this again" >&2
    exit 1
  fi
done
if [ -d "$libdir" ] && [ ! -f "$manifest" ] && [ -n "$(ls -A "$libdir")" ]; then
  echo "error: $libdir is there already and is not from an install of this game; move it away and run this again" >&2
  exit 1
fi
# An earlier install goes first, so nothing it had and this one lacks is left behind.
if [ -f "$manifest" ]; then uninstall; fi

# The icons and the menu entry, made before anything is put in place (the icons by the program itself: a build that
# does not run stops the install here).
"$from/sinkball" icons "$work/icons" >/dev/null
# The entry's Exec value: the program's path in double quotes, with the characters that quoting and the entry's
# string type give a meaning to escaped (a backslash twice over: once for each).
exec_path=$(printf '%s' "$bindir/sinkball" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')
cat >"$work/sinkball.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Sinkball
GenericName=Puzzle Game
Comment=Send every ball into a hole
Exec="$exec_path"
Icon=sinkball
Terminal=false
Categories=Game;LogicGame;
Keywords=puzzle;ball;hole;
StartupWMClass=Sinkball
EOF
if command -v desktop-file-validate >/dev/null 2>&1; then
  if ! problems=$(desktop-file-validate "$work/sinkball.desktop" 2>&1) || [ -n "$problems" ]; then
    echo "error: the menu entry is not valid: $problems" >&2
    exit 1
  fi
fi

listing="$work/manifest"
echo "s $share" >"$listing"
# Makes the folders DIR needs, noting each one made (parents first).
make_dirs() {
  local dir="$1" missing=()
  while [ ! -d "$dir" ]; do missing=("$dir" "${missing[@]}"); dir=$(dirname "$dir"); done
  for dir in "${missing[@]}"; do mkdir -- "$dir"; echo "d $dir" >>"$listing"; done
}
# Copies a file into place (its mode kept), noting it.
put() {
  make_dirs "$(dirname "$2")"
  cp -p -- "$1" "$2"
  echo "f $2" >>"$listing"
}

make_dirs "$libdir"
# From here on the list is kept in place as it grows: an install cut short is removed by --uninstall all the same.
cp -- "$listing" "$manifest"
listing="$manifest"
(cd "$from" && find . -type d ! -name . | sed 's|^\./||' | sort) | while IFS= read -r dir; do make_dirs "$libdir/$dir"; done
(cd "$from" && find . -type f | sed 's|^\./||' | sort) | while IFS= read -r file; do put "$from/$file" "$libdir/$file"; done
make_dirs "$bindir"
ln -s -- "$libdir/sinkball" "$bindir/sinkball"
echo "l $bindir/sinkball" >>"$listing"
put "$work/sinkball.desktop" "$desktop_file"
chmod 644 "$desktop_file"
(cd "$work/icons" && find . -type f | sed 's|^\./||' | sort) | while IFS= read -r icon; do put "$work/icons/$icon" "$icons/$icon"; done
refresh_icon_cache

echo "Installed Sinkball in $libdir"
echo "  command:    $bindir/sinkball"
echo "  menu entry: $desktop_file"
case ":$PATH:" in *":$bindir:"*) ;; *) echo "  ($bindir is not on your PATH: the menu entry works all the same)" ;; esac
echo "Remove it with: scripts/install.sh --uninstall${prefix_given:+ --prefix $(printf '%q' "$prefix")}"

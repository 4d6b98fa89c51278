#!/usr/bin/env bash
# Installs Dentmaker for the current user, in the XDG user locations under ~/.local. No root needed.
#
#   ./install.sh                          in the unpacked dentmaker-VERSION-linux-x64 folder: install that game
#   packaging/linux/install.sh            in a checkout: publish the game from it, then install it
#   install.sh FOLDER                     install FOLDER: the unpacked download, or what `dotnet publish` made
#
# What goes where:
#   ~/.local/lib/dentmaker/                     the game (dentmaker and raylib's libraylib.so), and uninstall.sh
#   ~/.local/bin/dentmaker                      a link to it, for the command line
#   ~/.local/share/applications/dentmaker.desktop            the menu entry
#   ~/.local/share/icons/hicolor/NxN/apps/dentmaker.png      the icon, 16 to 512 px
# (~/.local/share is $XDG_DATA_HOME when that is set.) Every file and every folder this script creates is
# listed in ~/.local/lib/dentmaker/installed-files, which uninstall.sh reads to remove exactly those.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
repo=$(cd "$here/../.." && pwd)

[ -n "${HOME:-}" ] && [ -d "$HOME" ] || { echo "install.sh: HOME is not set to a folder" >&2; exit 1; }
data_home=${XDG_DATA_HOME:-}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
lib_dir=$HOME/.local/lib/dentmaker
bin_dir=$HOME/.local/bin
manifest=$lib_dir/installed-files

# Only what can start is installed: the window library ships for x86-64 Linux alone.
case "$(uname -m)" in
  x86_64 | amd64) rid=linux-x64 ;;
  aarch64 | arm64)
    echo "install.sh: Dentmaker does not run on 64-bit ARM Linux (aarch64) yet: its window library, raylib, comes" >&2
    echo "without a build for it, so the game could not open its window. Nothing was installed." >&2
    exit 1 ;;
  *) echo "install.sh: no build of the game for a $(uname -m) processor; nothing was installed" >&2; exit 1 ;;
esac

if [ $# -ge 1 ]; then
  published=$(cd "$1" && pwd)
elif [ -x "$here/dentmaker" ]; then
  # The unpacked download: the game sits beside this script.
  published=$here
else
  command -v dotnet >/dev/null || { echo "install.sh: the .NET SDK (dotnet) is needed to build the game" >&2; exit 1; }
  published=$repo/artifacts/publish/$rid
  echo "Publishing the game for $rid..."
  dotnet publish "$repo/src/Dentmaker" -c Release -r "$rid" -o "$published" -v quiet -nologo
fi
[ -x "$published/dentmaker" ] || { echo "install.sh: no dentmaker executable in $published" >&2; exit 1; }
[ "$published" != "$lib_dir" ] || { echo "install.sh: $published is the installed game; install from the download or a checkout" >&2; exit 1; }

# Only a game that can start is installed. raylib's library needs glibc 2.35; the game itself must run here.
glibc=$(getconf GNU_LIBC_VERSION 2>/dev/null | sed -n 's/^glibc //p')
if [ -z "$glibc" ] || [ "$(printf '%s\n' 2.35 "$glibc" | sort -V | head -n 1)" != 2.35 ]; then
  echo "install.sh: Dentmaker needs glibc 2.35 or newer (Ubuntu 22.04, Debian 12 or later); this system has ${glibc:-no glibc}. Nothing was installed." >&2
  exit 1
fi
if ! why=$("$published/dentmaker" --version 2>&1 >/dev/null); then
  echo "install.sh: the game in $published does not start here ($why). Nothing was installed." >&2
  exit 1
fi

# A new install replaces an old one, so its list stays exact.
if [ -f "$manifest" ]; then
  "$here/uninstall.sh" --quiet
fi

entries=()
# Creates a folder and each missing folder above it, remembering which ones were made here.
make_dir() {
  local dir=$1 missing=()
  while [ ! -d "$dir" ]; do missing=("$dir" "${missing[@]}"); dir=$(dirname "$dir"); done
  for dir in "${missing[@]}"; do mkdir "$dir"; entries+=("d $dir"); done
}
# Installs one file (or link) and remembers it.
put_file() { # mode source target
  make_dir "$(dirname "$3")"
  install -m "$1" "$2" "$3"
  entries+=("f $3")
}

make_dir "$lib_dir"
put_file 755 "$published/dentmaker" "$lib_dir/dentmaker"
for f in "$published"/*.so "$published"/*.so.*; do
  if [ -f "$f" ]; then put_file 644 "$f" "$lib_dir/$(basename "$f")"; fi
done
# The uninstaller stays with the game, so removing it needs neither the download nor the checkout.
put_file 755 "$here/uninstall.sh" "$lib_dir/uninstall.sh"

make_dir "$bin_dir"
ln -sfn "$lib_dir/dentmaker" "$bin_dir/dentmaker"
entries+=("f $bin_dir/dentmaker")

# The icon comes from the game itself, drawn at each size.
icons=$(mktemp -d)
trap 'rm -rf "$icons"' EXIT
"$lib_dir/dentmaker" --write-icons "$icons" >/dev/null
for png in "$icons"/*/apps/dentmaker.png; do
  size=$(basename "$(dirname "$(dirname "$png")")")
  put_file 644 "$png" "$data_home/icons/hicolor/$size/apps/dentmaker.png"
done

# Exec needs the path quoted, with \ " ` $ escaped inside the quotes, every \ then doubled for the file,
# and % doubled so it is not read as a field code.
exec_path=$(printf '%s' "$lib_dir/dentmaker" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
desktop=$icons/dentmaker.desktop
sed -e "s|@EXEC@|\"$(printf '%s' "$exec_path" | sed -e 's/[|&\\]/\\&/g')\"|" "$here/dentmaker.desktop.in" >"$desktop"
put_file 644 "$desktop" "$data_home/applications/dentmaker.desktop"

{
  echo "# Written by Dentmaker's install.sh; uninstall.sh removes these, files first, then the folders made."
  printf '%s\n' "${entries[@]}"
} >"$manifest"
chmod 644 "$manifest"

echo "Dentmaker $("$lib_dir/dentmaker" --version | sed 's/^Dentmaker //') installed:"
echo "  the game in $lib_dir, the command $bin_dir/dentmaker"
echo "  the menu entry $data_home/applications/dentmaker.desktop and its icons in $data_home/icons/hicolor"
case ":${PATH:-}:" in *":$bin_dir:"*) ;; *) echo "  ($bin_dir is not on your PATH: the menu entry works all the same)" ;; esac
echo "To remove it: $lib_dir/uninstall.sh"

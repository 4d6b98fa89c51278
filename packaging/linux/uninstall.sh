#!/usr/bin/env bash
# Removes what install.sh installed for the current user: exactly the files and folders listed in
# ~/.local/lib/dentmaker/installed-files. Saved games ($XDG_DATA_HOME/Dentmaker) are left alone.
# No root needed. --quiet says nothing unless something goes wrong.
set -euo pipefail

quiet=false
[ "${1:-}" = --quiet ] && quiet=true

[ -n "${HOME:-}" ] && [ -d "$HOME" ] || { echo "uninstall.sh: HOME is not set to a folder" >&2; exit 1; }
manifest=$HOME/.local/lib/dentmaker/installed-files
if [ ! -f "$manifest" ]; then
  $quiet || echo "Dentmaker is not installed for this user (no $manifest)."
  exit 0
fi

# Only paths inside HOME, without '..', are ever removed, whatever the list says.
safe() { case "$1" in "$HOME"/*) case "$1" in */../* | */..) return 1 ;; esac; return 0 ;; *) return 1 ;; esac; }

files=() dirs=()
while IFS= read -r line; do
  case "$line" in
    "f "*) files+=("${line#f }") ;;
    "d "*) dirs+=("${line#d }") ;;
  esac
done <"$manifest"

for f in "${files[@]}"; do
  safe "$f" || { echo "uninstall.sh: not removing $f (outside $HOME)" >&2; continue; }
  if [ -L "$f" ] || [ -f "$f" ]; then rm -f -- "$f"; fi
done
rm -f -- "$manifest"

# Folders last, deepest first, and only when nothing else has been put in them since.
for ((i = ${#dirs[@]} - 1; i >= 0; i--)); do
  d=${dirs[i]}
  safe "$d" || continue
  [ -d "$d" ] || continue
  if [ -z "$(ls -A -- "$d")" ]; then rmdir -- "$d"; else $quiet || echo "Kept $d: it holds other files."; fi
done

$quiet || echo "Dentmaker removed."

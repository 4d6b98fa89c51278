#!/usr/bin/env bash
# Checks the published game as a player gets it, outside the SDK: publishes for this machine, then
#  - runs the executable with no dotnet on PATH: --version, a short headless run, and a headless autoplay
#    run that must write a save file;
#  - installs it into a temporary HOME, checks the menu entry and icons, uninstalls it, and checks that
#    HOME is exactly as it was before.
# Needs the .NET SDK, a C compiler (gcc) for the native build, and desktop-file-validate.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
repo=$(cd "$here/../.." && pwd)
rid=linux-x64
published=$repo/artifacts/publish/$rid
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failures=0
fail() { echo "FAIL: $*" >&2; failures=$((failures + 1)); }

echo "== publishing for $rid"
dotnet publish "$repo/src/Dentmaker" -c Release -r "$rid" -o "$published" -nologo -v quiet
ls -l "$published"
[ -x "$published/dentmaker" ] || { echo "FAIL: no executable dentmaker in $published" >&2; exit 1; }
[ -f "$published/libraylib.so" ] || fail "raylib's library is not beside the executable"

# The game runs with neither the SDK nor a runtime to find: an empty PATH, no DOTNET_ variables.
bare_env=(env -i "HOME=$work/home-run" "PATH=$work/no-tools" "LANG=C.UTF-8")
mkdir -p "$work/home-run" "$work/no-tools"
if "${bare_env[@]}" sh -c 'command -v dotnet' >/dev/null 2>&1; then fail "dotnet is still reachable in the bare environment"; fi

echo "== --version"
version=$("${bare_env[@]}" "$published/dentmaker" --version) || fail "--version exited $?"
echo "$version"
[[ "$version" =~ ^Dentmaker\ [0-9]+\.[0-9]+\.[0-9]+ ]] || fail "--version printed '$version'"

echo "== --headless --seconds 2"
out=$("${bare_env[@]}" "$published/dentmaker" --headless --seconds 2 --save-dir "$work/short") || fail "the headless run exited $?"
echo "$out"
[[ "$out" =~ ^summary:\ seconds=2\ frames=120\  ]] || fail "the headless run printed '$out'"

echo "== --headless --autoplay --seconds 60"
out=$("${bare_env[@]}" "$published/dentmaker" --headless --autoplay --seconds 60 --seed 5 --save-dir "$work/autoplay") || fail "the autoplay run exited $?"
echo "$out"
[[ "$out" =~ hits=[1-9] ]] || fail "the bot hit nothing in a minute of play: '$out'"
[ -s "$work/autoplay/SaveFile.es3" ] || fail "the autoplay run wrote no save file"
head -n 1 "$work/autoplay/Dentmaker.log" | grep -qF "$version starting" || fail "the log does not start with '$version'"

echo "== install.sh and uninstall.sh in a temporary HOME"
home=$work/home
# Some of what a real HOME holds already, which neither script may touch.
mkdir -p "$home/.local/bin" "$home/.local/share/applications" "$home/.local/share/icons/hicolor/48x48/apps" "$home/Documents"
echo 'echo hi' >"$home/.local/bin/other-tool"
printf '[Desktop Entry]\nType=Application\nName=Other\nExec=other-tool\n' >"$home/.local/share/applications/other.desktop"
echo notes >"$home/Documents/notes.txt"
snapshot() { (cd "$home" && find . -printf '%y %m %p %l\n' | sort && find . -type f -exec sha256sum {} + | sort -k2); }
before=$(snapshot)

# Twice: installing over an install replaces it.
HOME=$home XDG_DATA_HOME= "$here/install.sh" "$published" >/dev/null
HOME=$home XDG_DATA_HOME= "$here/install.sh" "$published"
for size in 16 24 32 48 64 128 256 512; do
  png=$home/.local/share/icons/hicolor/${size}x${size}/apps/dentmaker.png
  [ -s "$png" ] || { fail "no ${size} px icon"; continue; }
  # A PNG's width and height are the big-endian words at bytes 16 and 20.
  dims=$(od -An -tu1 -j16 -N8 "$png" | awk '{print $1*16777216+$2*65536+$3*256+$4 "x" $5*16777216+$6*65536+$7*256+$8}')
  [ "$dims" = "${size}x${size}" ] || fail "the ${size} px icon is $dims"
done
entry=$home/.local/share/applications/dentmaker.desktop
if [ -f "$entry" ]; then
  desktop-file-validate "$entry" || fail "desktop-file-validate rejects the menu entry"
  exec_line=$(sed -n 's/^Exec="\(.*\)"$/\1/p' "$entry")
  [ "$exec_line" = "$home/.local/lib/dentmaker/dentmaker" ] || fail "the menu entry runs '$exec_line'"
else
  fail "no menu entry at $entry"
fi
"${bare_env[@]}" "$home/.local/bin/dentmaker" --version | grep -qxF "$version" || fail "the installed command does not run"

HOME=$home XDG_DATA_HOME= "$here/uninstall.sh"
after=$(snapshot)
if [ "$before" != "$after" ]; then
  fail "HOME differs after install and uninstall:"
  diff <(echo "$before") <(echo "$after") >&2 || true
fi

if [ "$failures" -ne 0 ]; then echo "package check: $failures failure(s)" >&2; exit 1; fi
echo "package check: the published build and the install round trip are fine"

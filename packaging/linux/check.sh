#!/usr/bin/env bash
# Checks the Linux game as a player gets it, outside the SDK:
#
#   packaging/linux/check.sh            publishes the game from this checkout and checks that folder
#   packaging/linux/check.sh FOLDER     checks FOLDER, the unpacked dentmaker-VERSION-linux-x64 download,
#                                       installing it with its own install.sh
#
#  - runs the executable with no dotnet on PATH: --version, a short headless run, and a headless autoplay run
#    that must write a save file; then once more where no ICU library can be found;
#  - checks the newest glibc symbol version the executable and raylib's library need against the README;
#  - installs it into a temporary HOME, checks the menu entry and icons, uninstalls it, and checks that HOME is
#    exactly as it was before; on a 64-bit ARM machine (a stand-in uname) and with an old glibc (a stand-in
#    getconf) install.sh must refuse and change nothing.
# Needs the .NET SDK and a C compiler (gcc) when it publishes, objdump, desktop-file-validate, and root (for a
# private mount namespace) to hide ICU.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
repo=$(cd "$here/../.." && pwd)
rid=linux-x64
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failures=0
fail() { echo "FAIL: $*" >&2; failures=$((failures + 1)); }

if [ $# -ge 1 ]; then
  published=$(cd "$1" && pwd)
  installer=("$published/install.sh")
else
  published=$repo/artifacts/publish/$rid
  echo "== publishing for $rid"
  dotnet publish "$repo/src/Dentmaker" -c Release -r "$rid" -o "$published" -nologo -v quiet
  installer=("$here/install.sh" "$published")
fi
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

echo "== with ICU hidden"
# A private mount namespace in which every libicu file reads as empty, as on a system without ICU; the
# machine's own files are untouched.
if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null; then
  out=$(env -i "HOME=$work/home-run" "PATH=/usr/sbin:/usr/bin:/sbin:/bin" "LANG=C.UTF-8" unshare -m --propagation private /bin/bash -c '
    for f in $(find /lib /usr/lib /usr/local/lib -name "libicu*.so*" 2>/dev/null); do [ -L "$f" ] || mount --bind /dev/null "$f"; done
    for f in $(find /lib /usr/lib /usr/local/lib -name "libicu*.so*" 2>/dev/null); do [ -s "$f" ] && { echo "$f is still readable" >&2; exit 99; }; done
    exec "$@"' hide-icu "$published/dentmaker" --headless --autoplay --seconds 10 --seed 5 --save-dir "$work/no-icu" 2>"$work/no-icu.err") \
    || fail "the run without ICU exited $?: $(head -c 600 "$work/no-icu.err")"
  echo "$out"
  [[ "$out" =~ ^summary:\ seconds=10\  ]] || fail "the run without ICU printed '$out'"
else
  echo "SKIP: hiding ICU needs root and unshare"
fi

echo "== glibc"
newest() { objdump -T "$1" | grep -o 'GLIBC_[0-9][0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -n 1; }
needed=$( (newest "$published/dentmaker"; newest "$published/libraylib.so") | sort -V | tail -n 1)
echo "dentmaker needs glibc $(newest "$published/dentmaker"), libraylib.so $(newest "$published/libraylib.so")"
grep -qF "glibc $needed or newer" "$repo/README.md" || fail "the README does not say 'glibc $needed or newer'"

echo "== install.sh and uninstall.sh in a temporary HOME"
home=$work/home
# Some of what a real HOME holds already, which neither script may touch.
mkdir -p "$home/.local/bin" "$home/.local/share/applications" "$home/.local/share/icons/hicolor/48x48/apps" "$home/Documents"
echo 'echo hi' >"$home/.local/bin/other-tool"
printf '[Desktop Entry]\nType=Application\nName=Other\nExec=other-tool\n' >"$home/.local/share/applications/other.desktop"
echo notes >"$home/Documents/notes.txt"
snapshot() { (cd "$home" && find . -printf '%y %m %p %l\n' | sort && find . -type f -exec sha256sum {} + | sort -k2); }
before=$(snapshot)

# On 64-bit ARM it stops before touching anything.
mkdir -p "$work/arm"
printf '#!/bin/sh\necho aarch64\n' >"$work/arm/uname"
chmod +x "$work/arm/uname"
if out=$(PATH=$work/arm:$PATH HOME=$home XDG_DATA_HOME= "${installer[@]}" 2>&1); then fail "install.sh went on on aarch64: $out"; fi
[[ "$out" == *"64-bit ARM"* ]] || fail "install.sh on aarch64 said '$out'"
[ "$before" = "$(snapshot)" ] || fail "install.sh on aarch64 changed HOME"
# With a glibc older than raylib's library needs, likewise.
mkdir -p "$work/old-glibc"
printf '#!/bin/sh\necho glibc 2.31\n' >"$work/old-glibc/getconf"
chmod +x "$work/old-glibc/getconf"
if out=$(PATH=$work/old-glibc:$PATH HOME=$home XDG_DATA_HOME= "${installer[@]}" 2>&1); then fail "install.sh went on with glibc 2.31: $out"; fi
[[ "$out" == *"glibc 2.35 or newer"* ]] || fail "install.sh with glibc 2.31 said '$out'"
[ "$before" = "$(snapshot)" ] || fail "install.sh with an old glibc changed HOME"

# Twice: installing over an install replaces it.
HOME=$home XDG_DATA_HOME= "${installer[@]}" >/dev/null
HOME=$home XDG_DATA_HOME= "${installer[@]}"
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

[ -x "$home/.local/lib/dentmaker/uninstall.sh" ] || fail "the uninstaller is not kept with the game"
HOME=$home XDG_DATA_HOME= "$home/.local/lib/dentmaker/uninstall.sh"
after=$(snapshot)
if [ "$before" != "$after" ]; then
  fail "HOME differs after install and uninstall:"
  diff <(echo "$before") <(echo "$after") >&2 || true
fi

if [ "$failures" -ne 0 ]; then echo "package check: $failures failure(s)" >&2; exit 1; fi
echo "package check: the published build and the install round trip are fine"

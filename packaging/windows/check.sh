#!/usr/bin/env bash
# Checks the Windows download as a player gets it, under Wine:
#
#   packaging/windows/check.sh ZIP [SUMMARY]
#
#  - unpacks ZIP (dentmaker-VERSION-win-x64.zip) and checks dentmaker.exe's header: a windowed (GUI subsystem)
#    x64 program with the game's icon and a version resource naming the product and VERSION;
#  - in a fresh Wine prefix: --version, then 30 s of headless autoplay with seed 3, whose summary line must be
#    SUMMARY when it is given (the Linux build's, for the same seed), then a --screenshot under Xvfb that must
#    not be blank.
# Every Wine call has a time limit, so a hung Wine fails the check instead of holding CI.
# Needs wine (64-bit), xvfb-run, unzip and python3.
set -euo pipefail

# Wine's programs share one display, the one the prefix's desktop was started on: all of them run under Xvfb,
# on a screen larger than the window with its title bar, which Wine would otherwise squeeze onto the screen.
if [ -z "${DENTMAKER_WINE_XVFB:-}" ]; then
  exec env DENTMAKER_WINE_XVFB=1 xvfb-run -a -s "-screen 0 1920x1080x24" bash "$0" "$@"
fi

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
zip=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
expected=${2:-}
work=$(mktemp -d)
failures=0
fail() { echo "FAIL: $*" >&2; failures=$((failures + 1)); }

export WINEPREFIX=$work/prefix WINEDEBUG=-all WINEARCH=win64
# No Mono or Gecko install prompts: the game needs neither.
export WINEDLLOVERRIDES="mscoree=d;mshtml=d"
cleanup() { timeout 30 wineserver -k >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT

unzip -q "$zip" -d "$work/unpacked"
folder=$(find "$work/unpacked" -mindepth 1 -maxdepth 1 -type d -name 'dentmaker-*-win-x64' | head -n 1)
[ -n "$folder" ] || { echo "FAIL: $zip holds no dentmaker-VERSION-win-x64 folder" >&2; exit 1; }
version=$(basename "$folder" | sed -e 's/^dentmaker-//' -e 's/-win-x64$//')
exe=$folder/dentmaker.exe
[ -f "$exe" ] || { echo "FAIL: no dentmaker.exe in $(basename "$folder")" >&2; exit 1; }

echo "== the header of dentmaker.exe"
python3 "$here/pe_check.py" "$exe" Dentmaker "$version" || fail "dentmaker.exe's header"

echo "== a fresh Wine prefix"
timeout 180 wineboot --init >/dev/null 2>&1 || fail "wineboot could not make the prefix (exit $?)"
winpath() { timeout 30 winepath -w "$1" 2>/dev/null; }
mkdir -p "$work/save" "$work/shot-save"
save=$(winpath "$work/save")
# Milliseconds a command took.
started=0
start_clock() { started=$(date +%s%N); }
elapsed() { echo $((($(date +%s%N) - started) / 1000000)); }

echo "== --version"
start_clock
out=$(timeout 120 wine "$exe" --version 2>"$work/version.err" | tr -d '\r') || fail "--version exited $? ($(head -c 300 "$work/version.err"))"
echo "$out ($(elapsed) ms, the first program in the new prefix)"
[[ "$out" == "Dentmaker $version"* ]] || fail "--version printed '$out'"
start_clock
timeout 120 wine "$exe" --version >/dev/null 2>&1 || true
echo "start-up: --version again in $(elapsed) ms"

echo "== --headless --autoplay --seconds 30 --seed 3"
start_clock
# Windows ends its lines with CR LF.
summary=$(timeout 600 wine "$exe" --headless --autoplay --seconds 30 --seed 3 --save-dir "$save" 2>"$work/autoplay.err" | tr -d '\r') || fail "the autoplay run exited $? ($(tail -c 500 "$work/autoplay.err"))"
echo "$summary ($(elapsed) ms)"
[[ "$summary" =~ ^summary:\ seconds=30\ .*hits=[1-9] ]] || fail "the autoplay run printed '$summary'"
if [ -n "$expected" ] && [ "$summary" != "$expected" ]; then
  fail "the Windows build's summary differs from the Linux build's for seed 3:"
  printf '  windows: %s\n  linux:   %s\n' "$summary" "$expected" >&2
fi
[ -s "$work/save/SaveFile.es3" ] || fail "the autoplay run wrote no save file"
head -n 1 "$work/save/Dentmaker.log" | tr -d '\r' | grep -qF "Dentmaker $version" || fail "the log does not start with the version"

echo "== --screenshot under Xvfb"
start_clock
timeout 600 wine "$exe" --screenshot "$(winpath "$work/shot.png")" --frames 60 --seed 3 \
  --save-dir "$(winpath "$work/shot-save")" >"$work/shot.out" 2>"$work/shot.err" || fail "the screenshot run exited $? ($(tail -c 500 "$work/shot.err"))"
echo "$(cat "$work/shot.out") ($(elapsed) ms)"
if [ -f "$work/shot.png" ]; then
  python3 "$here/../png_check.py" "$work/shot.png" 1280 720 || fail "the screenshot"
  [ -z "${DENTMAKER_KEEP_SHOT:-}" ] || cp "$work/shot.png" "$DENTMAKER_KEEP_SHOT"
else
  fail "the screenshot run wrote no picture"
fi

if [ "$failures" -ne 0 ]; then echo "windows check: $failures failure(s)" >&2; exit 1; fi
echo "windows check: dentmaker.exe is windowed with its icon and version, and runs under Wine"

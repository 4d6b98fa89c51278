#!/usr/bin/env bash
# Makes the three downloads with release.sh and checks each one as a player gets it:
#  - SHA256SUMS matches the archives;
#  - Linux: the unpacked tarball, with linux/check.sh (runs without the SDK and without ICU, glibc, install.sh);
#  - Windows: the unpacked zip under Wine, with windows/check.sh (header, start, a seeded autoplay run whose
#    summary must equal the Linux build's, a screenshot);
#  - macOS: the unpacked bundle, with macos/check_bundle.py (layout, Info.plist, minimum version, signatures).
# .ci/run runs it. Needs what release.sh and the three checks need.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
failures=0
fail() { echo "FAIL: $*" >&2; failures=$((failures + 1)); }

bash "$here/release.sh" "$work/release"
(cd "$work/release" && sha256sum -c SHA256SUMS) || fail "SHA256SUMS does not match the archives"
linux_tar=$(ls "$work/release"/dentmaker-*-linux-x64.tar.gz)
version=$(basename "$linux_tar" | sed -e 's/^dentmaker-//' -e 's/-linux-x64\.tar\.gz$//')

echo "== Linux: $(basename "$linux_tar")"
mkdir "$work/linux"
tar -C "$work/linux" -xzf "$linux_tar"
linux=$work/linux/dentmaker-$version-linux-x64
bash "$here/linux/check.sh" "$linux" || fail "the Linux download"

echo "== Windows: dentmaker-$version-win-x64.zip"
mkdir -p "$work/linux-run"
summary=$(env -i "HOME=$work/linux-run" "PATH=/usr/bin:/bin" "$linux/dentmaker" --headless --autoplay --seconds 30 --seed 3 --save-dir "$work/linux-run/save") \
  || fail "the Linux reference run exited $?"
echo "the Linux build, seed 3: $summary"
bash "$here/windows/check.sh" "$work/release/dentmaker-$version-win-x64.zip" "$summary" || fail "the Windows download"

echo "== macOS: dentmaker-$version-osx-arm64.zip"
mkdir "$work/macos"
unzip -q "$work/release/dentmaker-$version-osx-arm64.zip" -d "$work/macos"
python3 "$here/macos/check_bundle.py" "$work/macos/Dentmaker.app" "$version" || fail "the macOS download"

echo "== the archives"
(cd "$work/release" && ls -l)
if [ "$failures" -ne 0 ]; then echo "packaging check: $failures failure(s)" >&2; exit 1; fi
echo "packaging check: the three downloads are fine"

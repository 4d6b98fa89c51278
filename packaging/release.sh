#!/usr/bin/env bash
# Makes the archives a player downloads, one per platform, and their checksums:
#
#   packaging/release.sh [OUT]        (OUT defaults to artifacts/release)
#
#   dentmaker-VERSION-linux-x64.tar.gz   the folder dentmaker-VERSION-linux-x64/: the game, install.sh and
#                                        uninstall.sh, the menu entry's template, the icons, README.txt
#   dentmaker-VERSION-win-x64.zip        the folder dentmaker-VERSION-win-x64/: dentmaker.exe beside its libraries
#   dentmaker-VERSION-osx-arm64.zip      Dentmaker.app
#   SHA256SUMS                           for `sha256sum -c SHA256SUMS`
#
# Runs on x86-64 Linux with the .NET SDK, gcc (the Linux build is compiled to native code), python3, zip and tar.
# Every file in the archives gets the time of the last commit, so the same commit gives the same archives.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
repo=$(cd "$here/.." && pwd)
out=$(mkdir -p "${1:-$repo/artifacts/release}" && cd "${1:-$repo/artifacts/release}" && pwd)
for tool in dotnet python3 zip tar gzip sha256sum; do
  command -v "$tool" >/dev/null || { echo "release.sh: $tool is needed" >&2; exit 1; }
done

version=$(dotnet msbuild "$repo/src/Dentmaker" -nologo -getProperty:Version)
epoch=$(git -C "$repo" log -1 --format=%ct 2>/dev/null || date +%s)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
echo "Dentmaker $version: archives into $out"

publish() { # rid folder
  echo "== publishing for $1"
  dotnet publish "$repo/src/Dentmaker" -c Release -r "$1" -o "$2" -nologo -v quiet
}

# Fixed times, owners and order, so an archive depends on its files alone.
settle() { find "$1" -exec touch -h -d "@$epoch" {} +; }
make_zip() { # archive base-folder item: zips base-folder/item as item
  rm -f "$1"
  settle "$2/$3"
  (cd "$2" && find "$3" | LC_ALL=C sort | TZ=UTC zip -q -X -y -@ "$1")
}

# Linux
linux=dentmaker-$version-linux-x64
publish linux-x64 "$stage/publish-linux"
mkdir "$stage/$linux"
install -m 755 "$stage/publish-linux/dentmaker" "$stage/$linux/dentmaker"
for f in "$stage/publish-linux"/*.so; do install -m 644 "$f" "$stage/$linux/"; done
install -m 755 "$here/linux/install.sh" "$here/linux/uninstall.sh" "$stage/$linux/"
install -m 644 "$here/linux/dentmaker.desktop.in" "$here/linux/README.txt" "$stage/$linux/"
"$stage/$linux/dentmaker" --write-icons "$stage/$linux/icons/hicolor" >/dev/null
chmod -R u=rwX,go=rX "$stage/$linux"
settle "$stage/$linux"
tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -cf - "$linux" | gzip -n -9 >"$out/$linux.tar.gz"

# Windows: the folder as published; dentmaker.exe carries the icon and the version.
windows=dentmaker-$version-win-x64
publish win-x64 "$stage/$windows"
chmod -R u=rwX,go=rX "$stage/$windows"
make_zip "$out/$windows.zip" "$stage" "$windows"

# macOS: the bundle, with the executable and raylib's library in Contents/MacOS. The two Mach-O files are
# copied as they are, so the ad-hoc signatures they carry stay valid.
macos=dentmaker-$version-osx-arm64
publish osx-arm64 "$stage/publish-osx"
app=$stage/$macos/Dentmaker.app/Contents
mkdir -p "$app/MacOS" "$app/Resources"
install -m 755 "$stage/publish-osx/dentmaker" "$app/MacOS/dentmaker"
install -m 644 "$stage/publish-osx/libraylib.dylib" "$app/MacOS/libraylib.dylib"
minimum=$(python3 "$here/macos/check_bundle.py" --min-version "$app/MacOS/dentmaker" "$app/MacOS/libraylib.dylib")
sed -e "s|@VERSION@|$version|g" -e "s|@MINIMUM@|$minimum|g" "$here/macos/Info.plist.in" >"$app/Info.plist"
printf 'APPL????' >"$app/PkgInfo"
dotnet run --project "$here/icon-writer" -c Release -- --icns "$app/Resources/dentmaker.icns"
chmod -R u=rwX,go=rX "$stage/$macos"
make_zip "$out/$macos.zip" "$stage/$macos" Dentmaker.app

(cd "$out" && sha256sum "$linux.tar.gz" "$windows.zip" "$macos.zip" >SHA256SUMS)
echo "== made"
(cd "$out" && ls -l "$linux.tar.gz" "$windows.zip" "$macos.zip" SHA256SUMS)

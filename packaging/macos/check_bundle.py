#!/usr/bin/env python3
"""Checks the macOS app bundle: check_bundle.py Dentmaker.app VERSION, or check_bundle.py --min-version FILE...

- the layout: Contents/Info.plist, Contents/MacOS/ with the executable and libraylib.dylib,
  Contents/Resources/dentmaker.icns (an 'icns' container of PNG images, 16 to 1024 px);
- Info.plist: CFBundleExecutable names the executable, CFBundleIdentifier, CFBundleName, the version,
  NSHighResolutionCapable, and LSMinimumSystemVersion equal to the higher of the minimum macOS versions that the
  executable and the library state in their Mach-O load commands;
- both Mach-O files: 64-bit arm64, and signed: every page hash of their code signature matches the file.

--min-version prints the highest minimum macOS version the files state (for writing Info.plist).
"""
import hashlib
import os
import plistlib
import struct
import sys

LC_CODE_SIGNATURE, LC_VERSION_MIN_MACOSX, LC_BUILD_VERSION = 0x1D, 0x24, 0x32
PLATFORM_MACOS = 1
CPU_ARM64 = 0x0100000C
CS_ADHOC = 0x2


def version_text(packed):
    major, minor, patch = packed >> 16, (packed >> 8) & 0xFF, packed & 0xFF
    return f"{major}.{minor}" + (f".{patch}" if patch else "")


def version_key(text):
    return tuple(int(p) for p in text.split("."))


def read_macho(path):
    """(cpu, minimum macOS version text or None, signature facts or None) of a thin 64-bit Mach-O."""
    data = open(path, "rb").read()
    magic = struct.unpack_from("<I", data)[0]
    if magic != 0xFEEDFACF:
        raise ValueError(f"{path}: not a thin 64-bit Mach-O file (magic {magic:#x})")
    cpu, _, _, ncmds = struct.unpack_from("<iiII", data, 4)
    at, minimum, signature = 32, None, None
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from("<II", data, at + 8)
            if platform == PLATFORM_MACOS:
                minimum = version_text(minos)
        elif cmd == LC_VERSION_MIN_MACOSX and minimum is None:
            minimum = version_text(struct.unpack_from("<I", data, at + 8)[0])
        elif cmd == LC_CODE_SIGNATURE:
            offset, length = struct.unpack_from("<II", data, at + 8)
            signature = check_signature(data, offset, length)
        at += size
    return cpu & 0xFFFFFFFF, minimum, signature


def check_signature(data, offset, length):
    """Checks the code directory's page hashes against the file; returns what it found."""
    magic, _, count = struct.unpack_from(">III", data, offset)
    if magic != 0xFADE0CC0:
        return {"valid": False, "why": f"no signature superblob (magic {magic:#x})"}
    for i in range(count):
        slot, blob = struct.unpack_from(">II", data, offset + 12 + 8 * i)
        if slot != 0:
            continue
        cd = offset + blob
        (cd_magic, _, _, flags, hash_offset, ident_offset, _, n_code, code_limit,
         hash_size, hash_type, _, page_log) = struct.unpack_from(">IIIIIIIIIBBBB", data, cd)
        if cd_magic != 0xFADE0C02:
            return {"valid": False, "why": "slot 0 is not a code directory"}
        algorithm = {1: hashlib.sha1, 2: hashlib.sha256}.get(hash_type)
        if algorithm is None:
            return {"valid": False, "why": f"unknown hash type {hash_type}"}
        page = 1 << page_log
        bad = 0
        for n in range(n_code):
            start = n * page
            want = data[cd + hash_offset + n * hash_size:cd + hash_offset + (n + 1) * hash_size]
            if algorithm(data[start:min(start + page, code_limit)]).digest()[:hash_size] != want:
                bad += 1
        ident = data[cd + ident_offset:data.index(b"\0", cd + ident_offset)].decode()
        expected_pages = (code_limit + page - 1) // page
        return {
            "valid": bad == 0 and n_code == expected_pages and code_limit == offset,
            "why": f"{bad} of {n_code} page hashes differ" if bad else ("the signature does not cover the file" if n_code != expected_pages or code_limit != offset else ""),
            "adhoc": bool(flags & CS_ADHOC),
            "identifier": ident,
            "pages": n_code,
        }
    return {"valid": False, "why": "no code directory"}


def icns_sizes(path):
    data = open(path, "rb").read()
    if data[:4] != b"icns" or struct.unpack_from(">I", data, 4)[0] != len(data):
        raise ValueError(f"{path}: not an icns file of its own length")
    sizes, at = {}, 8
    while at < len(data):
        kind, length = data[at:at + 4].decode("latin-1"), struct.unpack_from(">I", data, at + 4)[0]
        body = data[at + 8:at + length]
        if body[:8] != b"\x89PNG\r\n\x1a\n":
            raise ValueError(f"{path}: entry {kind} is not a PNG")
        sizes[kind] = struct.unpack_from(">II", body, 16)
        at += length
    return sizes


def main(app, version):
    problems = []
    contents = os.path.join(app, "Contents")
    plist_path = os.path.join(contents, "Info.plist")
    if not os.path.isfile(plist_path):
        sys.exit(f"FAIL: {app}: no Contents/Info.plist")
    with open(plist_path, "rb") as f:
        plist = plistlib.load(f)
    executable = plist.get("CFBundleExecutable", "")
    macos = os.path.join(contents, "MacOS")
    minimums = {}
    for name in (executable, "libraylib.dylib"):
        path = os.path.join(macos, name)
        if not name or not os.path.isfile(path):
            problems.append(f"Contents/MacOS/{name or '(CFBundleExecutable is empty)'} is missing")
            continue
        if not os.access(path, os.X_OK) and name == executable:
            problems.append(f"Contents/MacOS/{name} is not executable")
        cpu, minimum, signature = read_macho(path)
        if cpu != CPU_ARM64:
            problems.append(f"{name} is not built for arm64 (cpu {cpu:#x})")
        if minimum is None:
            problems.append(f"{name} states no minimum macOS version")
        else:
            minimums[name] = minimum
        if signature is None:
            problems.append(f"{name} carries no code signature")
        elif not signature["valid"]:
            problems.append(f"{name}'s code signature is broken: {signature['why']}")
        else:
            print(f"{name}: minimum macOS {minimum}, signature valid ({'ad-hoc' if signature['adhoc'] else 'with an identity'}, "
                  f"identifier {signature['identifier']}, {signature['pages']} pages)")
    if minimums:
        highest = max(minimums.values(), key=version_key)
        if plist.get("LSMinimumSystemVersion") != highest:
            problems.append(f"LSMinimumSystemVersion is {plist.get('LSMinimumSystemVersion')!r}, not {highest} (the higher of {minimums})")
    for key in ("CFBundleIdentifier", "CFBundleName"):
        if not plist.get(key):
            problems.append(f"Info.plist has no {key}")
    for key in ("CFBundleShortVersionString", "CFBundleVersion"):
        if plist.get(key) != version:
            problems.append(f"Info.plist's {key} is {plist.get(key)!r}, not {version}")
    if plist.get("NSHighResolutionCapable") is not True:
        problems.append("Info.plist does not set NSHighResolutionCapable")
    if plist.get("CFBundlePackageType") != "APPL":
        problems.append("Info.plist's CFBundlePackageType is not APPL")
    icon = os.path.join(contents, "Resources", plist.get("CFBundleIconFile", "") or "(none)")
    if not icon.endswith(".icns"):
        icon += ".icns"
    if not os.path.isfile(icon):
        problems.append(f"no icon at {os.path.relpath(icon, app)} (CFBundleIconFile {plist.get('CFBundleIconFile')!r})")
    else:
        sizes = icns_sizes(icon)
        print(f"icon: {', '.join(f'{k} {w}x{h}' for k, (w, h) in sizes.items())}")
        if ("ic07" not in sizes) or ("ic10" not in sizes) or sizes["ic10"] != (1024, 1024):
            problems.append(f"the icon lacks the 128 px or the 1024 px image: {sizes}")
    print("Info.plist: " + ", ".join(f"{k}={v!r}" for k, v in plist.items()))
    for p in problems:
        print(f"FAIL: {app}: {p}", file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    if len(sys.argv) >= 3 and sys.argv[1] == "--min-version":
        print(max((read_macho(f)[1] for f in sys.argv[2:]), key=version_key))
        sys.exit(0)
    if len(sys.argv) != 3:
        sys.exit(__doc__)
    sys.exit(main(*sys.argv[1:]))

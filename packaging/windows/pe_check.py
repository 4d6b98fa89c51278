#!/usr/bin/env python3
"""Checks a Windows executable's header: pe_check.py EXE PRODUCT VERSION.

It must be a 64-bit windowed (GUI subsystem) program carrying an icon (RT_GROUP_ICON with its RT_ICON images)
and a version resource whose ProductName is PRODUCT and whose ProductVersion starts with VERSION.
"""
import struct
import sys

RT_ICON, RT_GROUP_ICON, RT_VERSION = 3, 14, 16
SUBSYSTEM_GUI = 2


def main(path, product, version):
    data = open(path, "rb").read()
    problems = []
    if data[:2] != b"MZ":
        sys.exit(f"{path}: not a Windows executable")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        sys.exit(f"{path}: no PE header")
    machine, sections, _, _, _, opt_size, _ = struct.unpack_from("<HHIIIHH", data, pe + 4)
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    if machine != 0x8664 or magic != 0x20B:
        problems.append(f"not a 64-bit x64 program (machine {machine:#x}, optional header {magic:#x})")
    subsystem = struct.unpack_from("<H", data, opt + 68)[0]
    if subsystem != SUBSYSTEM_GUI:
        problems.append(f"subsystem is {subsystem}, not {SUBSYSTEM_GUI} (windowed): a double-click opens a console")
    # PE32+: the data directories start at 112; the resource table is the third.
    rva, size = struct.unpack_from("<II", data, opt + 112 + 2 * 8)
    table = pe + 24 + opt_size
    section_list = [struct.unpack_from("<8sIIII", data, table + 40 * i) for i in range(sections)]

    def offset(address):
        for _, vsize, vaddr, raw_size, raw_ptr in section_list:
            if vaddr <= address < vaddr + max(vsize, raw_size):
                return raw_ptr + address - vaddr
        raise ValueError(f"address {address:#x} is in no section")

    resources = {}
    if rva == 0 or size == 0:
        problems.append("no resources at all")
    else:
        base = offset(rva)

        def entries(directory):
            named, numbered = struct.unpack_from("<HH", data, base + directory + 12)
            for i in range(named + numbered):
                ident, target = struct.unpack_from("<II", data, base + directory + 16 + 8 * i)
                yield ident, target

        def leaves(directory):
            for _, target in entries(directory):
                if target & 0x80000000:
                    yield from leaves(target & 0x7FFFFFFF)
                else:
                    data_rva, data_size = struct.unpack_from("<II", data, base + target)
                    yield data[offset(data_rva):offset(data_rva) + data_size]

        for ident, target in entries(0):
            if target & 0x80000000 and not ident & 0x80000000:
                resources[ident] = list(leaves(target & 0x7FFFFFFF))

    icons, groups = resources.get(RT_ICON, []), resources.get(RT_GROUP_ICON, [])
    if not groups or not icons:
        problems.append(f"no icon resource ({len(groups)} icon groups, {len(icons)} icon images)")
    else:
        count = struct.unpack_from("<H", groups[0], 4)[0]
        sizes = sorted({groups[0][6 + 14 * i] or 256 for i in range(count)})
        print(f"icon: {len(icons)} images, sizes {sizes}")
        if count != len(icons) or 256 not in sizes or 16 not in sizes:
            problems.append(f"the icon group lists {count} images of sizes {sizes}")
    versions = resources.get(RT_VERSION, [])
    if not versions:
        problems.append("no version resource")
    else:
        info = versions[0].decode("utf-16-le", errors="replace")

        def value(key):
            at = info.find(key + "\0")
            if at < 0:
                return None
            rest = info[at + len(key) + 1:].lstrip("\0")
            return rest.split("\0", 1)[0]

        names = {key: value(key) for key in ("ProductName", "ProductVersion", "FileVersion", "FileDescription")}
        print("version resource: " + ", ".join(f"{k}={v!r}" for k, v in names.items()))
        if names["ProductName"] != product:
            problems.append(f"the version resource names the product {names['ProductName']!r}, not {product!r}")
        if not (names["ProductVersion"] or "").startswith(version):
            problems.append(f"the version resource gives version {names['ProductVersion']!r}, not {version}")
    print(f"subsystem: {subsystem} ({'windowed' if subsystem == SUBSYSTEM_GUI else 'console'})")
    for p in problems:
        print(f"FAIL: {path}: {p}", file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    sys.exit(main(*sys.argv[1:]))

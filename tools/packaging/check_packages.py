#!/usr/bin/env python3
"""Reads the packages tools/package.sh made as a player's system would and says what is wrong with them.

usage: check_packages.py <packages folder> <version> [linux-x64] [win-x64] [osx-arm64] [osx-x64]

Linux: the tar.gz holds plushworks/ with the program, the menu entry, the AppStream file and the icon at
every theme size; owners 0, programs and scripts 0755, everything else 0644.
Windows: the zip holds "Plush Works/" with plushworks.exe, a GUI program (PE subsystem 2) with resources.
macOS: the zip holds "Plush Works.app": Info.plist naming a Mach-O program of the right architecture in
Contents/MacOS (executable, signed ad hoc) and an .icns in Contents/Resources; no Mach-O file in the bundle
needs a newer macOS than the plist's minimum.
Every zip keeps unix modes. Exit code 1 with every problem listed; 0 and one line per package when all is well.
"""
import io
import plistlib
import stat
import struct
import sys
import tarfile
import zipfile

PROGRAMS = {"plushworks", "plushworks.exe", "createdump", "createdump.exe", "install-desktop-entry.sh"}
THEME_SIZES = [16, 24, 32, 48, 64, 128, 256, 512]
APP_ID = "com.tellwick.PlushWorks"
problems = []


def problem(where, what):
    problems.append(f"{where}: {what}")


def png_size(data):
    if data[:8] != b"\x89PNG\r\n\x1a\n" or data[12:16] != b"IHDR":
        return None
    return struct.unpack(">II", data[16:24])


def check_mode(archive, name, mode):
    base = name.rstrip("/").rsplit("/", 1)[-1]
    want = 0o755 if name.endswith("/") or base in PROGRAMS else 0o644
    if stat.S_IMODE(mode) != want:
        problem(archive, f"{name} has mode {stat.S_IMODE(mode):04o}, not {want:04o}")


def check_linux(path):
    with tarfile.open(path) as tar:
        members = tar.getmembers()
        names = {m.name for m in members}
        for m in members:
            if not m.name.startswith("plushworks/") and m.name != "plushworks":
                problem(path, f"{m.name} is outside plushworks/")
            if m.uid != 0 or m.gid != 0:
                problem(path, f"{m.name} is owned by {m.uid}:{m.gid}, not 0:0")
            check_mode(path, m.name + ("/" if m.isdir() else ""), m.mode)
        for need in ["plushworks", "plushworks.png", f"{APP_ID}.desktop", f"{APP_ID}.metainfo.xml",
                     "install-desktop-entry.sh", "THIRD-PARTY-NOTICES.txt", "libraylib.so", "content-remote/catalogs.json"]:
            if "plushworks/" + need not in names:
                problem(path, f"plushworks/{need} is missing")
        for s in THEME_SIZES:
            icon = f"plushworks/icons/hicolor/{s}x{s}/apps/{APP_ID}.png"
            if icon not in names:
                problem(path, f"{icon} is missing")
            elif png_size(tar.extractfile(icon).read()) != (s, s):
                problem(path, f"{icon} is not a {s} x {s} PNG")


def zip_mode(info):
    return info.external_attr >> 16


def check_zip_modes(path, z, top):
    for info in z.infolist():
        if not info.filename.startswith(top + "/"):
            problem(path, f"{info.filename} is outside {top}/")
        if info.create_system != 3 or zip_mode(info) == 0:
            problem(path, f"{info.filename} has no unix mode")
        else:
            check_mode(path, info.filename, zip_mode(info))


def pe_subsystem(data):
    if data[:2] != b"MZ":
        return None
    pe = struct.unpack("<I", data[0x3C:0x40])[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return None
    return struct.unpack("<H", data[pe + 24 + 68:pe + 24 + 70])[0]


def check_windows(path, version):
    with zipfile.ZipFile(path) as z:
        check_zip_modes(path, z, "Plush Works")
        names = set(z.namelist())
        for need in ["plushworks.exe", "raylib.dll", "e_sqlite3.dll", "plushworks.png", "THIRD-PARTY-NOTICES.txt",
                     "content-remote/catalogs.json"]:
            if "Plush Works/" + need not in names:
                problem(path, f"Plush Works/{need} is missing")
        if "Plush Works/plushworks.exe" in names:
            exe = z.read("Plush Works/plushworks.exe")
            sub = pe_subsystem(exe)
            if sub != 2:
                problem(path, f"plushworks.exe has PE subsystem {sub}, not 2 (a GUI program)")
            text = exe.decode("utf-16-le", errors="ignore") + exe[1:].decode("utf-16-le", errors="ignore")
            for key, value in [("FileDescription", "Plush Works"), ("ProductName", "Plush Works"), ("FileVersion", version)]:
                if f"{key}\0{value}" not in text.replace("\0\0", "\0"):
                    problem(path, f"plushworks.exe has no version resource {key} \"{value}\"")


MACHO_CPU = {"osx-arm64": 0x0100000C, "osx-x64": 0x01000007}


def macho(data):
    """(cpu type, minimum macOS as a tuple, signed) of a thin 64-bit Mach-O file, or None."""
    if len(data) < 32 or struct.unpack("<I", data[:4])[0] != 0xFEEDFACF:
        return None
    cpu, _, _, ncmds = struct.unpack("<iiII", data[4:20])
    off, minimum, signed = 32, None, False
    for _ in range(ncmds):
        cmd, size = struct.unpack("<II", data[off:off + 8])
        if cmd == 0x32:  # LC_BUILD_VERSION
            v = struct.unpack("<I", data[off + 12:off + 16])[0]
            minimum = (v >> 16, (v >> 8) & 0xFF)
        elif cmd == 0x24:  # LC_VERSION_MIN_MACOSX
            v = struct.unpack("<I", data[off + 8:off + 12])[0]
            minimum = (v >> 16, (v >> 8) & 0xFF)
        elif cmd == 0x1D:  # LC_CODE_SIGNATURE
            signed = True
        off += size
    return cpu, minimum, signed


ICNS_SIZES = {"icp4": 16, "icp5": 32, "icp6": 64, "ic07": 128, "ic08": 256, "ic09": 512, "ic10": 1024,
              "ic11": 32, "ic12": 64, "ic13": 256, "ic14": 512}


def check_icns(where, data):
    if data[:4] != b"icns" or struct.unpack(">I", data[4:8])[0] != len(data):
        problem(where, "is not an icns file (header or length wrong)")
        return
    at, seen = 8, set()
    while at < len(data):
        kind, size = data[at:at + 4].decode("latin-1"), struct.unpack(">I", data[at + 4:at + 8])[0]
        if size < 8 or at + size > len(data):
            problem(where, f"entry {kind} runs past the end of the file")
            return
        if kind in ICNS_SIZES:
            seen.add(kind)
            if png_size(data[at + 8:at + size]) != (ICNS_SIZES[kind], ICNS_SIZES[kind]):
                problem(where, f"entry {kind} is not a {ICNS_SIZES[kind]} px PNG")
        at += size
    for kind in ["ic07", "ic08", "ic09", "ic10"]:
        if kind not in seen:
            problem(where, f"has no {kind} entry")


def check_macos(path, rid, version):
    top = "Plush Works.app"
    with zipfile.ZipFile(path) as z:
        check_zip_modes(path, z, top)
        names = set(z.namelist())
        plist_name = f"{top}/Contents/Info.plist"
        if plist_name not in names:
            problem(path, f"{plist_name} is missing")
            return
        plist = plistlib.loads(z.read(plist_name))
        for key, want in [("CFBundleIdentifier", APP_ID), ("CFBundleName", "Plush Works"),
                          ("CFBundleDisplayName", "Plush Works"), ("CFBundlePackageType", "APPL"),
                          ("CFBundleShortVersionString", version), ("CFBundleVersion", version),
                          ("LSApplicationCategoryType", "public.app-category.casual-games"),
                          ("NSHighResolutionCapable", True)]:
            if plist.get(key) != want:
                problem(path, f"Info.plist {key} is {plist.get(key)!r}, not {want!r}")
        minimum = tuple(int(p) for p in str(plist.get("LSMinimumSystemVersion", "0")).split("."))[:2]
        exe = f"{top}/Contents/MacOS/{plist.get('CFBundleExecutable')}"
        if exe not in names:
            problem(path, f"Info.plist CFBundleExecutable names {exe}, which is missing")
        else:
            info = macho(z.read(exe))
            if info is None or info[0] != MACHO_CPU[rid]:
                problem(path, f"{exe} is not a Mach-O program for {rid}")
            elif not info[2]:
                problem(path, f"{exe} carries no code signature")
            if not zip_mode(z.getinfo(exe)) & 0o100:
                problem(path, f"{exe} is not executable")
        icon = f"{top}/Contents/Resources/{plist.get('CFBundleIconFile')}"
        if icon not in names:
            problem(path, f"Info.plist CFBundleIconFile names {icon}, which is missing")
        else:
            check_icns(f"{path}: {icon}", z.read(icon))
        for need in ["libraylib.dylib", "libe_sqlite3.dylib", "content-remote/catalogs.json", "fonts", "resources"]:
            if not any(n.startswith(f"{top}/Contents/MacOS/{need}") for n in names):
                problem(path, f"{top}/Contents/MacOS/{need} is missing")
        for n in sorted(names):
            if n.endswith("/"):
                continue
            with z.open(n) as f:
                if f.read(4) != b"\xcf\xfa\xed\xfe":
                    continue
            info = macho(z.read(n))
            if info and info[1] and info[1] > minimum:
                problem(path, f"{n} needs macOS {info[1][0]}.{info[1][1]}, newer than LSMinimumSystemVersion {plist.get('LSMinimumSystemVersion')}")


def main(argv):
    if len(argv) < 3:
        print(__doc__.strip().splitlines()[2], file=sys.stderr)
        return 2
    folder, version = argv[1], argv[2]
    rids = argv[3:] or ["linux-x64", "win-x64", "osx-arm64", "osx-x64"]
    for rid in rids:
        path = f"{folder}/plushworks-{version}-{rid}." + ("tar.gz" if rid.startswith("linux") else "zip")
        before = len(problems)
        try:
            if rid.startswith("linux"):
                check_linux(path)
            elif rid.startswith("win"):
                check_windows(path, version)
            else:
                check_macos(path, rid, version)
        except (OSError, tarfile.TarError, zipfile.BadZipFile, plistlib.InvalidFileException, struct.error) as e:
            problem(path, f"cannot be read ({e})")
        if len(problems) == before:
            print(f"check_packages: {path} is complete")
    for p in problems:
        print(f"check_packages: {p}", file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))

#!/usr/bin/env python3
"""Wraps a published macOS folder into Haunt.app: the executable and its runtime under Contents/MacOS,
content/ and icons/ under Contents/Resources (the game finds them from its executable), an .icns icon
built from the PNG icons and an Info.plist whose minimum macOS is the newest any bundled binary asks for.
The README, the licence and the notices stay beside the app, and a copy of the licences goes inside it.
    make-app.py FOLDER VERSION"""
import os, shutil, struct, sys

folder, version = sys.argv[1], sys.argv[2]
app = os.path.join(folder, "Haunt.app")
macos = os.path.join(app, "Contents", "MacOS")
resources = os.path.join(app, "Contents", "Resources")
os.makedirs(macos)
os.makedirs(resources)
beside = {"Haunt.app", "README.txt", "LICENSE", "THIRD-PARTY-NOTICES.txt", "licenses"}
for name in os.listdir(folder):
    if name in ("content", "icons"):
        shutil.move(os.path.join(folder, name), resources)
    elif name not in beside:
        shutil.move(os.path.join(folder, name), macos)
for name in ("LICENSE", "THIRD-PARTY-NOTICES.txt", "licenses"):
    source = os.path.join(folder, name)
    if os.path.isdir(source): shutil.copytree(source, os.path.join(resources, name))
    elif os.path.exists(source): shutil.copy(source, resources)


def minimum_macos(path):
    """The minimum macOS version a thin 64-bit Mach-O file names (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX), else None."""
    with open(path, "rb") as f:
        data = f.read()
    if len(data) < 32 or struct.unpack_from("<I", data)[0] != 0xFEEDFACF:
        return None
    ncmds = struct.unpack_from("<I", data, 16)[0]
    offset = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, offset)
        if cmd == 0x32:       # LC_BUILD_VERSION: platform, minos
            encoded = struct.unpack_from("<I", data, offset + 12)[0]
            return (encoded >> 16, (encoded >> 8) & 0xFF)
        if cmd == 0x24:       # LC_VERSION_MIN_MACOSX: version
            encoded = struct.unpack_from("<I", data, offset + 8)[0]
            return (encoded >> 16, (encoded >> 8) & 0xFF)
        offset += size
    return None


versions = [v for v in (minimum_macos(os.path.join(macos, n)) for n in os.listdir(macos)
                        if os.path.isfile(os.path.join(macos, n))) if v]
if not versions:
    sys.exit("make-app.py: no macOS binary in the release names its minimum macOS")
minimum = "%d.%d" % max(versions)

# icns: PNG images under their size codes.
entries = b""
for code, size in ((b"icp4", 16), (b"icp5", 32), (b"ic12", 64), (b"ic07", 128), (b"ic08", 256)):
    png = open(os.path.join(resources, "icons", f"haunt-{size}.png"), "rb").read()
    entries += code + struct.pack(">I", len(png) + 8) + png
open(os.path.join(resources, "haunt.icns"), "wb").write(b"icns" + struct.pack(">I", len(entries) + 8) + entries)
open(os.path.join(app, "Contents", "Info.plist"), "w").write(f"""<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Haunt</string>
  <key>CFBundleDisplayName</key><string>Haunt</string>
  <key>CFBundleIdentifier</key><string>org.haunt.Haunt</string>
  <key>CFBundleVersion</key><string>{version}</string>
  <key>CFBundleShortVersionString</key><string>{version}</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleExecutable</key><string>Haunt</string>
  <key>CFBundleIconFile</key><string>haunt</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.games</string>
  <key>LSMinimumSystemVersion</key><string>{minimum}</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
""")
print(f"release: Haunt.app needs macOS {minimum} or later")

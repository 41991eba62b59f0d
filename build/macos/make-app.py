#!/usr/bin/env python3
"""Wraps a published macOS folder into Haunt.app: the files under Contents/MacOS, an Info.plist, and
an .icns icon built from the PNG icons.   make-app.py FOLDER VERSION"""
import os, shutil, struct, sys

folder, version = sys.argv[1], sys.argv[2]
app = os.path.join(folder, "Haunt.app")
macos = os.path.join(app, "Contents", "MacOS")
resources = os.path.join(app, "Contents", "Resources")
os.makedirs(macos)
os.makedirs(resources)
for name in os.listdir(folder):
    if name != "Haunt.app":
        shutil.move(os.path.join(folder, name), macos)
# icns: PNG images under their size codes.
entries = b""
for code, size in ((b"icp4", 16), (b"icp5", 32), (b"ic12", 64), (b"ic07", 128), (b"ic08", 256)):
    png = open(os.path.join(macos, "icons", f"haunt-{size}.png"), "rb").read()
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
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
""")

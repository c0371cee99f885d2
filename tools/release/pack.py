"""Packs one published build into its release archive (standard library only: run with python3 -S).

usage: pack.py RID VERSION PUBLISH_DIR RUNTIME_PACK_DIR REPO_ROOT OUT_DIR

Linux gets a .tar.gz with `trestlan` at the top, a .desktop entry and a PNG icon; Windows a .zip with
Trestlan.exe at the top; macOS a .zip with Trestlan.app (Info.plist, the program in Contents/MacOS, the icon in
Contents/Resources). Every archive holds the player README, LICENSE.txt and the shipped parts' licences.
Entries are sorted and dated alike, so the same build packs to the same bytes.
"""
import gzip
import io
import os
import sys
import tarfile
import time
import zipfile

# 2026-01-01 00:00 UTC: zip dates start in 1980, and the same input gives the same archive.
STAMP = 1767225600
PACKAGE_ID = "com.trestlan.skybus"

DESKTOP = """[Desktop Entry]
Type=Application
Name=Trestlan
GenericName=Bus driving game
Comment=Drive a bus along a raised track above the city
Exec=trestlan
Icon=trestlan
Terminal=false
Categories=Game;Simulation;
"""

PLIST = """<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key>
  <string>en</string>
  <key>CFBundleDisplayName</key>
  <string>Trestlan</string>
  <key>CFBundleExecutable</key>
  <string>Trestlan</string>
  <key>CFBundleIconFile</key>
  <string>trestlan.icns</string>
  <key>CFBundleIdentifier</key>
  <string>{package_id}</string>
  <key>CFBundleInfoDictionaryVersion</key>
  <string>6.0</string>
  <key>CFBundleName</key>
  <string>Trestlan</string>
  <key>CFBundlePackageType</key>
  <string>APPL</string>
  <key>CFBundleShortVersionString</key>
  <string>{version}</string>
  <key>CFBundleVersion</key>
  <string>{version}</string>
  <key>LSApplicationCategoryType</key>
  <string>public.app-category.simulation-games</string>
  <key>LSMinimumSystemVersion</key>
  <string>{min_macos}</string>
  <key>NSHighResolutionCapable</key>
  <true/>
</dict>
</plist>
"""


def player_readme(template, platform, version):
    """The common text and the one platform's section of the template."""
    out, section = [], "all"
    for line in template.splitlines():
        if line in ("[linux]", "[windows]", "[macos]", "[all]"):
            section = line[1:-1]
            continue
        if section in ("all", platform):
            out.append(line)
    return "\n".join(out).replace("{version}", version) + "\n"


def executable(name, platform):
    base = os.path.basename(name)
    if platform == "windows":
        return False
    return base in ("Trestlan", "trestlan", "createdump") or base.endswith((".so", ".dylib"))


def main(argv):
    if len(argv) != 7:
        print(__doc__.strip().splitlines()[2], file=sys.stderr)
        return 2
    rid, version, publish, runtime_pack, root, out_dir = argv[1:]
    platform = {"linux": "linux", "win": "windows", "osx": "macos"}[rid.split("-")[0]]
    top = f"trestlan-{version}-{rid}"
    release = os.path.join(root, "tools", "release")
    icons = os.path.join(root, "src", "App", "icon")
    files = {}  # archive path -> (bytes, mode)

    def add(path, data, mode=0o644):
        files[f"{top}/{path}"] = (data, mode)

    def read(*parts):
        with open(os.path.join(*parts), "rb") as f:
            return f.read()

    program_dir = "Trestlan.app/Contents/MacOS/" if platform == "macos" else ""
    for folder, _, names in os.walk(publish):
        for name in names:
            full = os.path.join(folder, name)
            rel = os.path.relpath(full, publish).replace(os.sep, "/")
            if platform == "linux" and rel == "Trestlan":
                rel = "trestlan"
            mode = 0o755 if executable(rel, platform) else 0o644
            add(program_dir + rel, read(full), mode)

    with open(os.path.join(release, "README.txt"), encoding="utf-8") as f:
        add("README.txt", player_readme(f.read(), platform, version).encode())
    add("LICENSE.txt", read(root, "LICENSE"))
    for name in sorted(os.listdir(os.path.join(release, "licenses"))):
        add("licenses/" + name, read(release, "licenses", name))
    add("licenses/dotnet-runtime.txt", read(runtime_pack, "LICENSE.TXT"))
    add("licenses/dotnet-runtime-third-party-notices.txt", read(runtime_pack, "THIRD-PARTY-NOTICES.TXT"))

    if platform == "linux":
        add("trestlan.desktop", DESKTOP.encode())
        add("trestlan.png", read(icons, "trestlan.png"))
    elif platform == "macos":
        plist = PLIST.format(package_id=PACKAGE_ID, version=version, min_macos="13.0")
        add("Trestlan.app/Contents/Info.plist", plist.encode())
        add("Trestlan.app/Contents/Resources/trestlan.icns", read(icons, "trestlan.icns"))

    os.makedirs(out_dir, exist_ok=True)
    folders = sorted({p.rsplit("/", i)[0] for p in files for i in range(1, p.count("/") + 1)})
    if platform == "linux":
        target = os.path.join(out_dir, top + ".tar.gz")
        with open(target, "wb") as raw:
            with gzip.GzipFile(fileobj=raw, mode="wb", mtime=STAMP, filename="") as gz:
                with tarfile.open(fileobj=gz, mode="w", format=tarfile.PAX_FORMAT) as tar:
                    for d in folders:
                        info = tarfile.TarInfo(d)
                        info.type, info.mode, info.mtime = tarfile.DIRTYPE, 0o755, STAMP
                        tar.addfile(info)
                    for path in sorted(files):
                        data, mode = files[path]
                        info = tarfile.TarInfo(path)
                        info.size, info.mode, info.mtime = len(data), mode, STAMP
                        tar.addfile(info, io.BytesIO(data))
    else:
        target = os.path.join(out_dir, top + ".zip")
        date = time.gmtime(STAMP)[:6]
        with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
            for d in folders:
                info = zipfile.ZipInfo(d + "/", date)
                info.create_system, info.external_attr = 3, (0o40755 << 16) | 0x10
                z.writestr(info, b"")
            for path in sorted(files):
                data, mode = files[path]
                info = zipfile.ZipInfo(path, date)
                # Unix permissions, so that unzip and the macOS archive tool keep the program executable.
                info.create_system, info.external_attr = 3, (0o100000 | mode) << 16
                info.compress_type = zipfile.ZIP_DEFLATED
                z.writestr(info, data)
    unpacked = sum(len(d) for d, _ in files.values())
    print(f"{target}: {os.path.getsize(target) / 1e6:.1f} MB, {unpacked / 1e6:.1f} MB unpacked, {len(files)} files")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))

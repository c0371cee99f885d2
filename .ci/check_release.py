"""Checks a release archive without running it (standard library only: python3 -S).

usage: check_release.py ARCHIVE RID [MAX_MB]

For its platform: the program's executable format and architecture (ELF, PE, Mach-O), that the game's own code
is compiled ahead for that platform (ReadyToRun), the native raylib of that platform, the icon (in the Windows
program's resources; the bundle's icon file and Info.plist on macOS; the PNG and .desktop entry on Linux), the
player README, the licences, the sounds, executable bits, and the archive's size. Prints one line of sizes.
"""
import os
import struct
import sys
import tarfile
import zipfile

LICENSES = ["raylib.txt", "Raylib-cs.txt", "NVorbis.txt", "System.CommandLine.txt",
            "Microsoft.Extensions.TimeProvider.Testing.txt", "dotnet-runtime.txt",
            "dotnet-runtime-third-party-notices.txt"]
ELF_X86_64, PE_AMD64, PE_ARM64 = 0x3E, 0x8664, 0xAA64
MACHO_X86_64, MACHO_ARM64 = 0x01000007, 0x0100000C
# A ReadyToRun image's machine field names its target OS by this value folded in (the runtime's own rule).
R2R_OS = {"linux": 0x7B79, "windows": 0, "macos": 0x4644}
LC_CODE_SIGNATURE = 0x1D


def fail(message):
    print("check_release: " + message, file=sys.stderr)
    sys.exit(1)


def elf_machine(data, what):
    if data[:4] != b"\x7fELF" or data[4] != 2:
        fail(f"{what} is not a 64-bit ELF file")
    return struct.unpack_from("<H", data, 18)[0]


def pe_headers(data, what):
    if data[:2] != b"MZ":
        fail(f"{what} is not a PE file")
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        fail(f"{what} has no PE header")
    machine, sections, _, _, _, opt_size = struct.unpack_from("<HHIIIH", data, pe + 4)
    opt = pe + 24
    magic = struct.unpack_from("<H", data, opt)[0]
    dirs = opt + (112 if magic == 0x20B else 96)
    table = []
    for i in range(sections):
        s = opt + opt_size + 40 * i
        vsize, va, rsize, raw = struct.unpack_from("<IIII", data, s + 8)
        table.append((va, max(vsize, rsize), raw))

    def at(rva):
        for va, size, raw in table:
            if va <= rva < va + size:
                return rva - va + raw
        fail(f"{what}: address {rva:#x} is in no section")

    def directory(index):
        return struct.unpack_from("<II", data, dirs + 8 * index)

    return machine, at, directory


def pe_resources(data, what):
    """{resource type id: [the bytes of each resource of that type]} of a PE file."""
    _, at, directory = pe_headers(data, what)
    rva, size = directory(2)
    if size == 0:
        return {}
    base = at(rva)

    def entries(table):
        named, ids = struct.unpack_from("<HH", data, table + 12)
        for i in range(named + ids):
            name, target = struct.unpack_from("<II", data, table + 16 + 8 * i)
            yield name, target

    def leaves(target):
        if target & 0x80000000:
            for _, child in entries(base + (target & 0x7FFFFFFF)):
                yield from leaves(child)
        else:
            data_rva, length = struct.unpack_from("<II", data, base + target)
            yield data[at(data_rva):at(data_rva) + length]

    return {kind: list(leaves(target)) for kind, target in entries(base) if not kind & 0x80000000}


def ico_images(path):
    with open(path, "rb") as f:
        ico = f.read()
    count = struct.unpack_from("<H", ico, 4)[0]
    images = []
    for i in range(count):
        length, offset = struct.unpack_from("<II", ico, 6 + 16 * i + 8)
        images.append(ico[offset:offset + length])
    return images


def ready_to_run_machine(data, what):
    """The machine field of a managed image whose code is compiled ahead; fails for one that is not."""
    machine, at, directory = pe_headers(data, what)
    rva, size = directory(14)
    if size == 0:
        fail(f"{what} is not a managed assembly")
    cor = at(rva)
    native_rva, native_size = struct.unpack_from("<II", data, cor + 64)
    if native_size == 0 or data[at(native_rva):at(native_rva) + 4] != b"RTR\0":
        fail(f"{what} is not compiled ahead (no ReadyToRun header)")
    return machine


def macho(data, what):
    """(cpu type, file type, signed) of a thin 64-bit Mach-O file; a signature whose page hashes do not match fails."""
    if struct.unpack_from("<I", data)[0] != 0xFEEDFACF:
        fail(f"{what} is not a 64-bit Mach-O file (magic {data[:4].hex()})")
    cpu, _, filetype, commands = struct.unpack_from("<iiII", data, 4)
    signed, at = False, 32
    for _ in range(commands):
        cmd, size = struct.unpack_from("<II", data, at)
        if cmd == LC_CODE_SIGNATURE:
            offset, length = struct.unpack_from("<II", data, at + 8)
            check_code_directory(data, offset, length, what)
            signed = True
        at += size
    return cpu, filetype, signed


def check_code_directory(data, offset, length, what):
    """The signature's code directory: each page of the file up to its code limit hashes as the directory says."""
    import hashlib
    magic, _, count = struct.unpack_from(">III", data, offset)
    if magic != 0xFADE0CC0:
        fail(f"{what}: the signature is not a blob of blobs")
    for i in range(count):
        kind, blob = struct.unpack_from(">II", data, offset + 12 + 8 * i)
        if kind != 0:  # 0: the code directory
            continue
        cd = offset + blob
        magic, _, _, _, hash_offset, _, _, slots, limit, hash_size, hash_type, _, page = struct.unpack_from(">IIIIIIIIIBBBB", data, cd)
        if magic != 0xFADE0C02 or hash_type != 2 or hash_size != 32:
            fail(f"{what}: the code directory is not of SHA-256 page hashes")
        step = 1 << page
        for slot in range(slots):
            chunk = data[slot * step:min((slot + 1) * step, limit)]
            want = data[cd + hash_offset + 32 * slot:cd + hash_offset + 32 * (slot + 1)]
            if hashlib.sha256(chunk).digest() != want:
                fail(f"{what}: page {slot} does not match its signature")
        return
    fail(f"{what}: the signature has no code directory")


def main(argv):
    if len(argv) not in (3, 4):
        fail("usage: check_release.py ARCHIVE RID [MAX_MB]")
    archive, rid = argv[1], argv[2]
    limit = float(argv[3]) if len(argv) == 4 else 80.0
    platform = {"linux": "linux", "win": "windows", "osx": "macos"}[rid.split("-")[0]]
    arm = rid.endswith("arm64")
    files, modes = {}, {}
    if archive.endswith(".tar.gz"):
        with tarfile.open(archive) as tar:
            for m in tar.getmembers():
                if m.isfile():
                    files[m.name] = tar.extractfile(m).read()
                    modes[m.name] = m.mode
    else:
        with zipfile.ZipFile(archive) as z:
            for info in z.infolist():
                if not info.is_dir():
                    files[info.filename] = z.read(info)
                    modes[info.filename] = (info.external_attr >> 16) & 0o777
    tops = {name.split("/", 1)[0] for name in files}
    if len(tops) != 1:
        fail(f"the archive has {len(tops)} top folders, not one")
    top = tops.pop()

    def need(path):
        if top + "/" + path not in files:
            fail(f"{path} is missing")
        return files[top + "/" + path]

    def executable(path):
        need(path)
        if not modes[top + "/" + path] & 0o100:
            fail(f"{path} is not executable")

    program_dir = "Trestlan.app/Contents/MacOS/" if platform == "macos" else ""
    notes = []
    if platform == "linux":
        executable("trestlan")
        if elf_machine(need("trestlan"), "trestlan") != ELF_X86_64:
            fail("trestlan is not for x86-64")
        if elf_machine(need("libraylib.so"), "libraylib.so") != ELF_X86_64:
            fail("libraylib.so is not for x86-64")
        if not need("trestlan.png").startswith(b"\x89PNG\r\n\x1a\n"):
            fail("trestlan.png is not a PNG")
        desktop = need("trestlan.desktop").decode()
        for line in ("[Desktop Entry]", "Type=Application", "Exec=trestlan", "Icon=trestlan"):
            if line not in desktop.splitlines():
                fail(f"trestlan.desktop lacks {line}")
    elif platform == "windows":
        exe = need("Trestlan.exe")
        if pe_headers(exe, "Trestlan.exe")[0] != PE_AMD64:
            fail("Trestlan.exe is not for x64")
        # 3 = an icon, 14 = a group of icons: what the desktop shows for the program, and it is the game's own.
        resources = pe_resources(exe, "Trestlan.exe")
        if not resources.get(14) or not resources.get(3):
            fail("Trestlan.exe carries no icon")
        ours = ico_images(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "App", "icon", "trestlan.ico"))
        if sorted(resources[3]) != sorted(ours):
            fail("Trestlan.exe's icons are not the game's icon (src/App/icon/trestlan.ico)")
        notes.append(f"{len(ours)} icon sizes")
        if pe_headers(need("raylib.dll"), "raylib.dll")[0] != PE_AMD64:
            fail("raylib.dll is not for x64")
    else:
        want = MACHO_ARM64 if arm else MACHO_X86_64
        executable(program_dir + "Trestlan")
        cpu, filetype, signed = macho(need(program_dir + "Trestlan"), "Trestlan")
        if cpu != want or filetype != 2:
            fail(f"Trestlan is a Mach-O file of cpu {cpu:#x}, type {filetype}, not an executable for {rid}")
        notes.append("program " + ("signed, page hashes match" if signed else "unsigned"))
        if arm and not signed:
            fail("an arm64 macOS program must be signed (ad hoc at least) to start")
        cpu, filetype, _ = macho(need(program_dir + "libraylib.dylib"), "libraylib.dylib")
        if cpu != want or filetype != 6:
            fail(f"libraylib.dylib is a Mach-O file of cpu {cpu:#x}, type {filetype}, not a library for {rid}")
        # Apple silicon runs no native code without a signature, so every library must carry one (ad hoc at least).
        machos = [n for n, d in files.items() if n.startswith(f"{top}/{program_dir}") and d[:4] == b"\xcf\xfa\xed\xfe"]
        unsigned = [n.rsplit("/", 1)[1] for n in machos if not macho(files[n], n)[2]]
        notes.append(f"{len(machos) - len(unsigned)} of {len(machos)} Mach-O files signed")
        if arm and unsigned:
            fail("unsigned for arm64: " + ", ".join(sorted(unsigned)))
        plist = need("Trestlan.app/Contents/Info.plist").decode()
        for key, value in (("CFBundleExecutable", "Trestlan"), ("CFBundleIconFile", "trestlan.icns"), ("CFBundlePackageType", "APPL")):
            if f"<key>{key}</key>\n  <string>{value}</string>" not in plist:
                fail(f"Info.plist lacks {key} = {value}")
        if not need("Trestlan.app/Contents/Resources/trestlan.icns").startswith(b"icns"):
            fail("trestlan.icns is not an Apple icon file")

    expected = (PE_ARM64 if arm else PE_AMD64) ^ R2R_OS[platform]
    for name in ("Trestlan.dll", "Trestlan.Game.dll", "Trestlan.Platform.dll", "Trestlan.Platform.Raylib.dll", "Trestlan.Sdk.dll"):
        machine = ready_to_run_machine(need(program_dir + name), name)
        if machine != expected:
            fail(f"{name} is compiled ahead for machine {machine:#x}, not {expected:#x} ({rid})")
    sounds = [n for n in files if n.startswith(f"{top}/{program_dir}assets/sounds/") and n.endswith(".ogg")]
    if len(sounds) < 10:
        fail(f"only {len(sounds)} sounds in assets/sounds")
    need("README.txt")
    need("LICENSE.txt")
    for name in LICENSES:
        if len(need("licenses/" + name)) < 500:
            fail(f"licenses/{name} is too short to be a licence")

    size = os.path.getsize(archive) / 1e6
    unpacked = sum(len(d) for d in files.values()) / 1e6
    if size > limit:
        fail(f"{archive} is {size:.1f} MB, over {limit:g} MB")
    print(f"{os.path.basename(archive)}: {size:.1f} MB, {unpacked:.1f} MB unpacked, {len(files)} files, {len(sounds)} sounds"
          + "".join(", " + n for n in notes) + ": ok")


if __name__ == "__main__":
    main(sys.argv)

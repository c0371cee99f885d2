#!/usr/bin/env python3
"""Fails when a C# file under git has a line longer than the .editorconfig's max_line_length for *.cs."""
import pathlib
import subprocess
import sys

root = pathlib.Path(__file__).resolve().parent.parent


def editorconfig_limit():
    section = None
    for raw in (root / ".editorconfig").read_text(encoding="utf-8").splitlines():
        line = raw.strip()
        if line.startswith("[") and line.endswith("]"):
            section = line[1:-1]
        elif section == "*.cs" and "=" in line and not line.startswith(("#", ";")):
            key, value = (part.strip() for part in line.split("=", 1))
            if key == "max_line_length":
                return int(value)
    sys.exit("the .editorconfig's [*.cs] section gives no max_line_length")


limit = editorconfig_limit()

files = subprocess.run(["git", "ls-files", "-z", "--", "*.cs"], cwd=root, check=True, capture_output=True).stdout
long_lines = 0
for name in filter(None, files.decode("utf-8").split("\0")):
    path = root / name
    if not path.is_file():  # deleted in the working tree but not yet in the index
        continue
    # Columns are characters, not bytes: an arrow glyph counts once.
    for number, line in enumerate(path.read_text(encoding="utf-8").splitlines(), 1):
        if len(line) > limit:
            print(f"{name}:{number}: {len(line)} characters (at most {limit})")
            long_lines += 1

if long_lines:
    print(f"{long_lines} line(s) longer than {limit} characters", file=sys.stderr)
    sys.exit(1)

#!/usr/bin/env bash
# Rebuilds the bundled font: VL PGothic cut down to the characters the game draws (printable ASCII and
# every other character in the language table and the sources), so it stays small.
# Needs Debian's fonts-vlgothic (the source font) and fonttools (pyftsubset):
#   apt-get install -y fonts-vlgothic fonttools
# Run it again whenever a text with a new character is added.
set -euo pipefail
cd "$(dirname "$0")/../.."

source_font="${1:-/usr/share/fonts/truetype/vlgothic/VL-PGothic-Regular.ttf}"
out=src/platform_raylib/Fonts/VL-PGothic-Subset.ttf
chars="$(mktemp)"
trap 'rm -f "$chars"' EXIT

python3 - "$chars" <<'PY'
import pathlib, sys
wanted = {chr(c) for c in range(0x20, 0x7f)}
for path in sorted(pathlib.Path("src").rglob("*")):
    if path.suffix not in (".cs", ".csv") or "bin" in path.parts or "obj" in path.parts:
        continue
    wanted.update(ch for ch in path.read_text(encoding="utf-8") if ord(ch) >= 0x80 and ch.isprintable())
# The replacement character and the ellipsis of cut-off texts, whether or not a source uses them.
wanted.update("\ufffd\u2026")
pathlib.Path(sys.argv[1]).write_text("".join(sorted(wanted)), encoding="utf-8")
print(f"{len(wanted)} characters")
PY

pyftsubset "$source_font" --text-file="$chars" --output-file="$out" --no-hinting --layout-features='*' --name-IDs='*' --notdef-outline
echo "wrote $out ($(stat -c %s "$out") bytes)"

#!/usr/bin/env bash
# Writes the fixtures made by independent tools (Info-ZIP's zip and Python's zipfile) into fixtures/.
# The parts of the workbook come from fixtures/table-items.xlsx, itself made by WorkbookFixtures.
# Needs: zip (Debian package "zip"), python3. The outputs are committed; rerun only to change them.
set -euo pipefail
cd "$(dirname "$0")/fixtures"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

python3 - "$work/parts" <<'PY'
import sys, zipfile
with zipfile.ZipFile("table-items.xlsx") as z:
    z.extractall(sys.argv[1])
PY

# Info-ZIP with its default extra fields (time stamps, Unix ids), which differ between local and central headers.
rm -f infozip-workbook.xlsx
(cd "$work/parts" && TZ=UTC find . -exec touch -h -d '2026-01-01 00:00:00' {} + && zip -q -r -9 "$OLDPWD/infozip-workbook.xlsx" '[Content_Types].xml' _rels xl)

# Info-ZIP writing to a pipe: sizes go into trailing data descriptors.
printf 'streamed through a pipe\n' > "$work/piped.txt"
(cd "$work" && touch -d '2026-01-01 00:00:00' piped.txt && zip -q - piped.txt | cat > "$OLDPWD/infozip-streamed.zip")

# Info-ZIP with its traditional (ZipCrypto) encryption: the reader must refuse the entry, not return cipher bytes.
printf 'a secret kept by ZipCrypto\n' > "$work/secret.txt"
rm -f infozip-zipcrypto.zip
(cd "$work" && touch -d '2026-01-01 00:00:00' secret.txt && zip -q -P not-a-real-secret "$OLDPWD/infozip-zipcrypto.zip" secret.txt)

python3 - "$work/parts" <<'PY'
import os, sys, zipfile
parts = sys.argv[1]
stamp = (2026, 1, 1, 0, 0, 0)
def add(z, name, data, method):
    info = zipfile.ZipInfo(name, stamp)
    info.compress_type = method
    z.writestr(info, data)
with zipfile.ZipFile("python-workbook.xlsx", "w") as z:
    for root, _, files in sorted(os.walk(parts)):
        for f in sorted(files):
            path = os.path.join(root, f)
            with open(path, "rb") as h:
                add(z, os.path.relpath(path, parts).replace(os.sep, "/"), h.read(), zipfile.ZIP_DEFLATED)
with zipfile.ZipFile("python-mixed.zip", "w") as z:
    add(z, "folder/", b"", zipfile.ZIP_STORED)
    add(z, "folder/stored.txt", b"stored by zipfile", zipfile.ZIP_STORED)
    add(z, "folder/deflated.txt", b"deflated by zipfile " * 100, zipfile.ZIP_DEFLATED)
    add(z, "ünïcödé/名前.txt", "named in UTF-8".encode(), zipfile.ZIP_DEFLATED)
    add(z, "empty.txt", b"", zipfile.ZIP_DEFLATED)
    z.comment = b"archive comment written by Python"
PY
ls -l infozip-zipcrypto.zip infozip-workbook.xlsx infozip-streamed.zip python-workbook.xlsx python-mixed.zip

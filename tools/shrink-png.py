#!/usr/bin/env python3
"""Shrinks a PNG by a whole factor (box filter) and writes it as 8-bit RGB: for the README's small pictures.
Reads the non-interlaced 8-bit RGB or RGBA PNGs the game writes; needs only Python's standard library.

    tools/shrink-png.py IN.png OUT.png FACTOR
"""
import struct
import sys
import zlib


def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"shrink-png: {path} is not a PNG")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or colour not in (2, 6) or interlace:
                sys.exit(f"shrink-png: {path}: only 8-bit RGB or RGBA without interlacing is read")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(line)
        prev = line
    return width, height, channels, rows


def write_png(path, width, height, rows):
    raw = b"".join(b"\x01" + bytes(r[i] - (r[i - 3] if i >= 3 else 0) & 255 for i in range(len(r))) for r in rows)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    with open(path, "wb") as out:
        out.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
                  + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    width, height, channels, rows = read_png(sys.argv[1])
    k = int(sys.argv[3])
    w, h = width // k, height // k
    out = []
    for y in range(h):
        line = bytearray(w * 3)
        for x in range(w):
            for ch in range(3):
                s = 0
                for dy in range(k):
                    r = rows[y * k + dy]
                    for dx in range(k):
                        s += r[(x * k + dx) * channels + ch]
                # Rounded to steps of 4: smoother gradients compress far better, and the eye does not see it.
                line[x * 3 + ch] = min(255, (s // (k * k) + 2) & ~3)
        out.append(line)
    write_png(sys.argv[2], w, h, out)


main()

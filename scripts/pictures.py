#!/usr/bin/env python3
"""Reading the game's screenshots in the desktop tests, with nothing but the standard library.

usage: pictures.py menu FILE   checks that a screenshot is a real picture (exit 0) or not (exit 1)
"""
import os
import struct
import sys
import zlib


def read_png(path):
    """Width, height, bytes per pixel and the rows of an 8-bit RGB or RGBA PNG."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width = 8, b"", None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
            if depth != 8 or ctype not in (2, 6):
                raise ValueError(f"unsupported PNG (depth {depth}, colour type {ctype})")
            bpp = 4 if ctype == 6 else 3
        elif kind == b"IDAT":
            idat += body
        elif kind == b"IEND":
            break
    if width is None:
        raise ValueError("no header")
    raw = zlib.decompress(idat)
    stride = width * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        ftype = raw[i]; i += 1
        line = bytearray(raw[i:i + stride]); i += stride
        if ftype == 0:
            # The game writes unfiltered rows: nothing to undo (and a large picture reads fast).
            rows.append(bytes(line))
            prev = line
            continue
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if ftype == 1: line[x] = (line[x] + a) & 255
            elif ftype == 2: line[x] = (line[x] + b) & 255
            elif ftype == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif ftype == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, bpp, rows


def menu_check(path):
    """0 when the picture is a real one (many colours, not one colour filling it), else 1."""
    w, h, bpp, rows = read_png(path)
    counts = {}
    for row in rows:
        for x in range(0, len(row), bpp):
            key = row[x:x + 3]
            counts[key] = counts.get(key, 0) + 1
    total = w * h
    top = max(counts.values())
    print(f"screenshot {w}x{h}: {len(counts)} distinct colours, the commonest covers {100.0 * top / total:.1f}%")
    if len(counts) < 16:
        print("desktop test failed: the picture has almost no colours (blank?)"); return 1
    if top > 0.95 * total:
        print("desktop test failed: one colour fills the picture"); return 1
    return 0


def spans(path, expect):
    """None when the picture has the expected size and something drawn in every part of it, else why not."""
    w, h, bpp, rows = read_png(path)
    if (w, h) != expect:
        return f"{os.path.basename(path)} is {w}x{h}, the window should be {expect[0]}x{expect[1]}"
    # A frame drawn at an old size leaves a band of one flat colour along the top or the right: every cell of
    # a 4x4 grid must hold a few colours of its own.
    for gy in range(4):
        for gx in range(4):
            colours = set()
            for y in range(gy * h // 4, (gy + 1) * h // 4, 3):
                row = rows[y]
                for x in range(gx * w // 4, (gx + 1) * w // 4, 3):
                    colours.add(row[x * bpp:x * bpp + 3])
                if len(colours) >= 4:
                    break
            if len(colours) < 4:
                return (f"{os.path.basename(path)} ({w}x{h}): the cell at column {gx + 1}, row {gy + 1} of a 4x4 grid "
                        f"is blank ({len(colours)} colours): the picture does not span the window")
    return None


if __name__ == "__main__":
    if len(sys.argv) != 3 or sys.argv[1] != "menu":
        print(__doc__)
        sys.exit(2)
    sys.exit(menu_check(sys.argv[2]))

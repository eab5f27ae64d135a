#!/usr/bin/env python3
"""Paints the promotion pictures the sample server hands out (content/backend/files/*.png).

Run from the repository root: python3 content/backend/tools/make_promo_pictures.py
Plain Python (zlib + struct), so the pictures can be made again and reviewed as code.
"""
import math
import struct
import zlib

SIZE = 192


def png(path, pixel):
    rows = bytearray()
    for y in range(SIZE):
        rows.append(0)
        for x in range(SIZE):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def tile(top, bottom, motif):
    def pixel(x, y):
        u, v = (x + 0.5) / SIZE * 2 - 1, 1 - (y + 0.5) / SIZE * 2
        # rounded square
        qx, qy = max(abs(u) - 0.66, 0), max(abs(v) - 0.66, 0)
        d = math.hypot(qx, qy) - 0.28
        if d > 0:
            return (0, 0, 0, 0)
        col = mix(bottom, top, (v + 1) / 2)
        glow = max(0.0, 1 - math.hypot(u, v - 0.1) * 1.4)
        col = tuple(min(255, c + 60 * glow) for c in col)
        if d > -0.05:
            col = mix(col, (224, 169, 58), 0.9)
        m = motif(u, v)
        if m:
            col = mix(col, m[:3], m[3])
        return (int(col[0]), int(col[1]), int(col[2]), 255)
    return pixel


def circle(cx, cy, r, colour):
    return lambda u, v: (*colour, 1.0) if math.hypot(u - cx, v - cy) < r else None


def diamond(colour):
    return lambda u, v: (*colour, 1.0) if abs(u) + abs(v + 0.02) < 0.55 else None


def triangle(colour):
    return lambda u, v: (*colour, 1.0) if v > -0.45 and abs(u) < (0.5 - v) * 0.58 and v < 0.5 else None


def rings(colour):
    return lambda u, v: (*colour, 1.0) if 0.18 < math.hypot(u, v) % 0.36 < 0.3 and math.hypot(u, v) < 0.6 else None


png("content/backend/files/promo_sky_marbles.png", tile((90, 160, 230), (20, 50, 110), circle(0, 0, 0.42, (250, 250, 255))))
png("content/backend/files/promo_jade_maze.png", tile((60, 170, 110), (10, 60, 40), diamond((190, 255, 200))))
png("content/backend/files/promo_dune_tower.png", tile((235, 180, 90), (120, 60, 20), triangle((255, 236, 190))))
png("content/backend/files/promo_coral_reef.png", tile((240, 110, 120), (90, 20, 50), rings((255, 210, 200))))

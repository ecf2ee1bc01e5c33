#!/usr/bin/env python3
"""Draws the demo game's icons (plain shapes, 64x64 RGBA) into content/icons/common/.

Pack them into the atlas with:
  dotnet tools/Packager/bin/Release/net10.0/Packager.dll atlas --icons content/icons/common --content content
"""
import math
import os
import struct
import zlib

SIZE = 64
SAMPLES = 4  # per axis, for smooth edges


def png(width, height, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)
    raw = b"".join(b"\0" + bytes(row) for row in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def draw(shape):
    """shape(x, y) gives an (r, g, b) colour or None, for x, y in -1..1 (y up)."""
    rows = []
    for py in range(SIZE):
        row = []
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    x = ((px + (sx + 0.5) / SAMPLES) / SIZE) * 2 - 1
                    y = 1 - ((py + (sy + 0.5) / SAMPLES) / SIZE) * 2
                    c = shape(x, y)
                    if c is not None:
                        acc[0] += c[0]; acc[1] += c[1]; acc[2] += c[2]; acc[3] += 1
            n = SAMPLES * SAMPLES
            if acc[3] == 0:
                row += [0, 0, 0, 0]
            else:
                row += [int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(255 * acc[3] / n)]
        rows.append(row)
    return png(SIZE, SIZE, rows)


def coin(x, y):
    r = math.hypot(x, y)
    if r > 0.9: return None
    if r > 0.72: return (200, 140, 20)
    return (250, 200, 40) if abs(x) > 0.12 or abs(y) > 0.45 else (200, 140, 20)


def gem(x, y):
    if abs(x) + abs(y) > 0.9: return None
    return (60, 200, 240) if x < 0 else (30, 130, 210)


def heart(x, y):
    y = y - 0.1
    q = x * x + y * y - 0.5
    if q * q * q - x * x * y * y * y > 0 or y < -0.95: return None
    return (230, 50, 70)


STAR = [((0.9 if i % 2 == 0 else 0.38) * math.cos(math.pi / 2 + i * math.pi / 5),
         (0.9 if i % 2 == 0 else 0.38) * math.sin(math.pi / 2 + i * math.pi / 5)) for i in range(10)]


def star(x, y):
    inside = False
    for (x1, y1), (x2, y2) in zip(STAR, STAR[1:] + STAR[:1]):
        if (y1 > y) != (y2 > y) and x < x1 + (y - y1) * (x2 - x1) / (y2 - y1):
            inside = not inside
    return (250, 210, 50) if inside else None


def shield(x, y):
    if abs(x) > 0.75 or y > 0.8 or y < -0.9: return None
    if y < 0 and x * x / 0.5625 + y * y / 0.81 > 1: return None
    return (90, 110, 140) if abs(x) < 0.1 or abs(y - 0.1) < 0.1 else (150, 170, 200)


def potion(x, y):
    if abs(x) < 0.22 and 0.35 < y < 0.85: return (220, 220, 230)
    if math.hypot(x, y + 0.2) < 0.62: return (140, 60, 220) if y < -0.05 else (200, 190, 230)
    return None


def spinner(step):
    def shape(x, y):
        r = math.hypot(x, y)
        if not 0.45 < r < 0.85: return None
        a = (math.degrees(math.atan2(y, x)) - step * 90) % 360
        return (70, 220, 120) if a < 90 else (40, 90, 60)
    return shape


def panel(x, y):
    """A plain white square: panels and buttons tint it with their colour."""
    return (255, 255, 255)


def slider_track(x, y):
    """The slider's groove: square ends, so that it stretches to any length; light, so that the slider's colour tints it."""
    if abs(y) > 0.8: return None
    return (255, 255, 255) if abs(y) > 0.6 or abs(x) > 0.94 else (200, 200, 200)


def slider_fill(x, y):
    """The slider's fill: white with a lighter top, tinted by the fill's colour."""
    if abs(y) > 0.6: return None
    return (255, 255, 255) if y > 0.2 else (215, 215, 215)


def slider_knob(x, y):
    r = math.hypot(x, y)
    if r > 0.95: return None
    return (120, 130, 150) if r > 0.75 else (255, 255, 255)


ICONS = {"coin": coin, "gem": gem, "heart": heart, "star": star, "shield": shield, "potion": potion}
ICONS.update({f"spin_{i}": spinner(i) for i in range(4)})
ICONS.update({"panel": panel, "slider_track": slider_track, "slider_fill": slider_fill, "slider_knob": slider_knob})

if __name__ == "__main__":
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "icons", "common")
    os.makedirs(out, exist_ok=True)
    for name, shape in ICONS.items():
        with open(os.path.join(out, name + ".png"), "wb") as f:
            f.write(draw(shape))
    print(f"{len(ICONS)} icons in {os.path.normpath(out)}")

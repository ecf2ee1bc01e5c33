#!/usr/bin/env python3
"""Writes content/streaming/Harbour.mp4: four seconds (320x180, 12 frames a second, no sound) of a lantern boat
rocking on a night sea under the moon, drawn frame by frame here and encoded by the system's ffmpeg."""
import math
import os
import subprocess

WIDTH, HEIGHT = 320, 180
RATE = 12
SECONDS = 4
HORIZON = 104
STARS = [(23, 14), (61, 31), (97, 9), (141, 22), (188, 12), (214, 40), (257, 18), (298, 33), (305, 8), (40, 52), (170, 47)]


def sky(x, y, t):
    for i, (sx, sy) in enumerate(STARS):
        if abs(x - sx) <= 0.5 and abs(y - sy) <= 0.5:
            twinkle = 0.6 + 0.4 * math.sin(2 * math.pi * (t * 1.5 + i / len(STARS)))
            return tuple(int(c * twinkle) for c in (250, 245, 210))
    moon = math.hypot(x - 250, y - 42)
    if moon < 16:
        return (245, 236, 200)
    glow = max(0.0, 1 - (moon - 16) / 40)
    base = (14 + y // 8, 22 + y // 6, 48 + y // 4)
    return tuple(min(255, int(c + 60 * glow * glow)) for c in base)


def sea(x, y, t):
    depth = (y - HORIZON) / (HEIGHT - HORIZON)
    wave = math.sin(x / (9 + 20 * depth) + t * 3 + y * 0.7)
    shimmer = 0
    if abs(x - 250) < 6 + 30 * depth and wave > 0.55:
        shimmer = 110
    return (min(255, int(10 + 14 * depth) + shimmer), min(255, int(30 + 30 * depth + 8 * wave) + shimmer),
            min(255, int(60 + 40 * depth + 10 * wave) + shimmer // 2))


def boat(x, y, t):
    """The boat and its lantern, rocking about a point on the water; None where the boat is not."""
    cx = 110 + 12 * math.sin(t * 0.8)
    cy = HORIZON + 26 + 3 * math.sin(t * 3)
    angle = 0.12 * math.sin(t * 3 + 0.5)
    dx, dy = x - cx, y - cy
    u = dx * math.cos(angle) + dy * math.sin(angle)
    v = -dx * math.sin(angle) + dy * math.cos(angle)
    if 0 <= v <= 10 and abs(u) <= 34 - v * 1.2:
        return (92, 52, 30) if v > 3 else (130, 76, 40)
    if abs(u - 4) <= 1 and -44 <= v < 0:
        return (70, 44, 28)
    if -40 <= v <= -10 and 6 <= u <= 6 + (v + 40) * 0.8:
        return (220, 214, 196)
    lantern = math.hypot(u + 20, v + 12)
    flicker = 0.85 + 0.15 * math.sin(t * 17)
    if lantern < 4:
        return (255, int(210 * flicker), 90)
    if abs(u + 20) <= 0.6 and -20 <= v <= -16:
        return (70, 44, 28)
    return None


def frame(t):
    pixels = bytearray()
    for y in range(HEIGHT):
        for x in range(WIDTH):
            colour = boat(x, y, t) or (sky(x, y, t) if y < HORIZON else sea(x, y, t))
            pixels += bytes(colour)
    return bytes(pixels)


path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "streaming", "Harbour.mp4")
ffmpeg = subprocess.Popen(
    ["ffmpeg", "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", f"{WIDTH}x{HEIGHT}", "-r", str(RATE),
     "-i", "-", "-c:v", "libx264", "-threads", "1", "-crf", "28", "-pix_fmt", "yuv420p", "-movflags", "+faststart",
     "-fflags", "+bitexact", "-flags", "+bitexact", path],
    stdin=subprocess.PIPE)
for n in range(RATE * SECONDS):
    ffmpeg.stdin.write(frame(n / RATE))
ffmpeg.stdin.close()
if ffmpeg.wait() != 0:
    raise SystemExit("ffmpeg could not write " + path)
print("wrote", os.path.normpath(path))

#!/usr/bin/env python3
"""Writes content/voice/microphone.wav: five seconds of a hummed, gliding tone (8 kHz, mono, 16 bit) that stands in
for the microphone where no capture device opens."""
import math
import os
import struct
import wave

RATE = 8000
SECONDS = 5
path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "voice", "microphone.wav")
samples = []
phase = 0.0
for n in range(RATE * SECONDS):
    t = n / RATE
    pitch = 180 + 60 * math.sin(2 * math.pi * 0.7 * t)
    phase += 2 * math.pi * pitch / RATE
    syllable = 0.5 + 0.5 * math.sin(2 * math.pi * 3 * t)
    value = syllable * (0.6 * math.sin(phase) + 0.25 * math.sin(2 * phase) + 0.1 * math.sin(3 * phase))
    samples.append(int(max(-1.0, min(1.0, value * 0.7)) * 32767))
with wave.open(path, "wb") as out:
    out.setnchannels(1)
    out.setsampwidth(2)
    out.setframerate(RATE)
    out.writeframes(struct.pack("<%dh" % len(samples), *samples))

#!/usr/bin/env python3
"""Speaks the voice-over lines of content/sounds.yaml into content/sounds/voice/ID.wav.

Run once after adding or changing a line (the game itself never needs espeak-ng):

    python3 content/sounds/make-voices.py            # every line
    python3 content/sounds/make-voices.py fine-cost  # just these ids

Each line is spoken by espeak-ng with its `speaker` settings ("VOICE pPITCH sSPEED"), trimmed of
silence, resampled to 16 kHz, normalised and written as 16-bit mono PCM. The caption is written
into the file's INFO comment (ICMT), which the game's content check compares with sounds.yaml.
Only the standard library is used.
"""

import math
import os
import re
import struct
import subprocess
import sys
import tempfile
import wave

HERE = os.path.dirname(os.path.abspath(__file__))
YAML = os.path.join(HERE, "..", "sounds.yaml")
OUT = os.path.join(HERE, "voice")
RATE = 16000
PEAK = 0.85
MAX_BYTES = 60 * 1024


def read_lines():
    """The voices list of sounds.yaml: one flow mapping per line, as the file writes them."""
    lines, in_voices = [], False
    for raw in open(YAML, encoding="utf-8"):
        if raw.startswith("voices:"):
            in_voices = True
            continue
        if in_voices and raw and not raw[0].isspace() and not raw.startswith("#"):
            break
        m = re.match(r"\s*-\s*\{(.*)\}\s*$", raw) if in_voices else None
        if not m:
            continue
        fields = {}
        for key, quoted, plain in re.findall(r'(\w+):\s*(?:"((?:[^"\\]|\\.)*)"|([^,]+))', m.group(1)):
            fields[key] = quoted if quoted else plain.strip()
        lines.append(fields)
    return lines


def speak(text, speaker):
    parts = speaker.split()
    args = ["espeak-ng", "-v", parts[0] if parts else "en-us"]
    for p in parts[1:]:
        if p[0] in "ps" and p[1:].isdigit():
            args += ["-" + p[0], p[1:]]
    with tempfile.TemporaryDirectory() as tmp:
        path = os.path.join(tmp, "line.wav")
        subprocess.run(args + ["-w", path, text], check=True)
        with wave.open(path, "rb") as w:
            rate, frames = w.getframerate(), w.readframes(w.getnframes())
            assert w.getsampwidth() == 2 and w.getnchannels() == 1
    samples = [s / 32768.0 for s in struct.unpack("<%dh" % (len(frames) // 2), frames)]
    return samples, rate


def trim(samples, rate, threshold=0.01, pad=0.03):
    loud = [i for i, s in enumerate(samples) if abs(s) > threshold]
    if not loud:
        return samples
    p = int(pad * rate)
    return samples[max(0, loud[0] - p): loud[-1] + p]


def resample(samples, src, dst, taps=16):
    """Windowed-sinc resampling with the corner just below the lower Nyquist frequency."""
    ratio = dst / src
    cutoff = min(1.0, ratio) * 0.92
    n_out = int(len(samples) * ratio)
    out = []
    for j in range(n_out):
        x = j / ratio
        i0 = int(math.floor(x))
        acc = 0.0
        for i in range(i0 - taps + 1, i0 + taps + 1):
            if 0 <= i < len(samples):
                d = x - i
                w = 0.5 + 0.5 * math.cos(math.pi * d / taps) if abs(d) < taps else 0.0
                s = cutoff * (math.sin(math.pi * cutoff * d) / (math.pi * cutoff * d) if d != 0 else 1.0)
                acc += samples[i] * s * w
        out.append(acc)
    return out


def finish(samples, rate):
    peak = max(abs(s) for s in samples) or 1.0
    k = PEAK / peak
    fade = int(0.01 * rate)
    out = []
    for i, s in enumerate(samples):
        g = min(1.0, i / fade, (len(samples) - 1 - i) / fade)
        out.append(s * k * g)
    return out


def write(path, samples, rate, caption):
    data = struct.pack("<%dh" % len(samples), *(int(round(max(-1.0, min(1.0, s)) * 32767)) for s in samples))
    text = caption.encode("utf-8") + b"\0"
    if len(text) % 2:
        text += b"\0"
    info = b"INFO" + b"ICMT" + struct.pack("<I", len(text)) + text
    fmt = struct.pack("<HHIIHH", 1, 1, rate, rate * 2, 2, 16)
    body = (b"WAVE" + b"fmt " + struct.pack("<I", len(fmt)) + fmt
            + b"LIST" + struct.pack("<I", len(info)) + info
            + b"data" + struct.pack("<I", len(data)) + data)
    with open(path, "wb") as f:
        f.write(b"RIFF" + struct.pack("<I", len(body)) + body)


def main(wanted):
    os.makedirs(OUT, exist_ok=True)
    total = 0
    for line in read_lines():
        if wanted and line["id"] not in wanted:
            continue
        samples, rate = speak(line["caption"], line.get("speaker", "en-us"))
        samples = finish(resample(trim(samples, rate), rate, RATE), RATE)
        path = os.path.join(OUT, line["id"] + ".wav")
        write(path, samples, RATE, line["caption"])
        size = os.path.getsize(path)
        total += size
        flag = "" if size <= MAX_BYTES else "  (too big: shorten the line or speak it faster)"
        print(f"{line['id']:18} {len(samples) / RATE:4.2f} s {size:6} bytes  {line['caption']}{flag}")
    print(f"total {total} bytes")


if __name__ == "__main__":
    main(set(sys.argv[1:]))

#!/usr/bin/env python3
"""Speaks the parrot's lines: every text of the TUTORIALS language sheets, in Spanish and English.

Each text is read as the game reads it (the XML unescaped, trimmed, unescaped once more, the colour
markup taken out), spoken with espeak-ng, trimmed of silence and evened in loudness with sox, and
written as a small mono WAV under content/audio/voice/<language>/<KEY>.wav. The manifest lists each
line with a hash of its spoken text and the voice settings, so a changed text or setting shows up in
the tests. Run it from anywhere after editing a tutorial text; only changed lines are spoken again.

Needs Debian's espeak-ng and sox; the game and its tests need neither.
"""
import hashlib
import json
import os
import re
import subprocess
import sys
import tempfile
import xml.etree.ElementTree as ET

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), ".."))
LANGUAGES = os.path.join(ROOT, "content", "languages")
OUT = os.path.join(ROOT, "content", "audio", "voice")

# Chosen by ear: a calm rate, a bright, friendly pitch, the female variant for the parrot.
VOICES = {
    "ES": "espeak-ng -v es-419+f3 -s 135 -p 68 -a 140",
    "EN": "espeak-ng -v en-us+f3 -s 135 -p 68 -a 140",
}
RATE = 16000
# Silence trimmed at both ends, the quiet syllables lifted, the peaks set to -3 dB.
SOX_EFFECTS = ["silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse",
               "compand", "0.02,0.20", "-60,-60,-30,-16,-20,-12,0,-8", "-4", "norm", "-3"]

TAG = re.compile(r"\[(?:[0-9A-Fa-f]{6}|[0-9A-Fa-f]{8}|-)\]")


def unescape(s):
    """The second unescaping the game's language store applies to every text."""
    return (s.replace("&apos;", "'").replace("&quot;", '"').replace("&gt;", ">")
            .replace("&lt;", "<").replace("&amp;", "&"))


def spoken(text):
    """What the label shows, on one line: the colour tags taken out."""
    return TAG.sub("", text).replace("\n", " ").strip()


def line_hash(text, settings):
    return hashlib.sha256((text + "\n" + settings).encode("utf-8")).hexdigest()


def sheet(language):
    tree = ET.parse(os.path.join(LANGUAGES, f"{language}_TUTORIALS.xml"))
    for entry in tree.getroot().iter("entry"):
        key = entry.attrib.get("key")
        if key:
            yield key, spoken(unescape((entry.text or "").strip()))


def speak(text, settings, target):
    with tempfile.TemporaryDirectory() as tmp:
        raw = os.path.join(tmp, "raw.wav")
        subprocess.run(settings.split() + ["-w", raw, text], check=True)
        subprocess.run(["sox", raw, "-r", str(RATE), "-c", "1", "-b", "16", target] + SOX_EFFECTS, check=True)


def main():
    manifest_path = os.path.join(OUT, "manifest.json")
    old = {}
    if os.path.exists(manifest_path):
        with open(manifest_path, encoding="utf-8") as f:
            for line in json.load(f).get("lines", []):
                old[(line["key"], line["language"])] = line["hash"]
    lines = []
    spoken_count = 0
    for language, settings in VOICES.items():
        folder = os.path.join(OUT, language.lower())
        os.makedirs(folder, exist_ok=True)
        for key, text in sheet(language):
            file = f"{language.lower()}/{key}.wav"
            target = os.path.join(OUT, file)
            h = line_hash(text, settings)
            if old.get((key, language)) != h or not os.path.exists(target):
                speak(text, settings, target)
                spoken_count += 1
            lines.append({"key": key, "language": language, "file": file, "hash": h})
    with open(manifest_path, "w", encoding="utf-8", newline="\n") as f:
        json.dump({"voices": VOICES, "lines": lines}, f, ensure_ascii=False, indent=1)
        f.write("\n")
    print(f"{len(lines)} lines, {spoken_count} spoken again", file=sys.stderr)


if __name__ == "__main__":
    main()

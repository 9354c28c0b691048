#!/usr/bin/env python3
"""Regenerates every sound of the game into assets/Audio, then checks the result.

    python3 tools/audio/make_audio.py          # build everything, then check
    python3 tools/audio/make_audio.py --check  # only check what is in assets/Audio

Same input, same bytes: all randomness is seeded from the clip names."""
import argparse
import shutil
import struct
import subprocess
import sys
import tempfile
import zlib
from pathlib import Path

HERE = Path(__file__).resolve().parent
sys.path.insert(0, str(HERE))
sys.dont_write_bytecode = True  # leave no cache files beside the script

import dsp  # noqa: E402
import music  # noqa: E402
import sfx  # noqa: E402
import voices  # noqa: E402

OUT = HERE.parent.parent / "assets" / "Audio"
SIZE_LIMIT = 8 * 1024 * 1024
EFFECT_LOUDNESS_DB = -15.0
EFFECT_PEAK_DB = -1.5
# Vorbis can overshoot a little on decoding: encoded clips get more room.
ENCODED_PEAK_DB = -2.0
PEAK_LIMIT_DB = -1.0
OGG_QUALITY = "3"
MUSIC_MIN_SECONDS = 30.0

# tool -> Debian package that provides it
TOOLS = {"sox": "sox", "espeak-ng": "espeak-ng", "oggenc": "vorbis-tools", "oggdec": "vorbis-tools"}


def clip_files():
    """Every clip the game plays, with the file it is stored in."""
    files = {name: f"{name}.wav" for name in sfx.EFFECTS}
    files.update({name: f"{name}.ogg" for name in music.TRACKS})
    files.update({name: f"{name}.ogg" for name in voices.LINES})
    return files


def missing_tools():
    problems = [f"'{tool}' not found (Debian package: {pkg})"
                for tool, pkg in TOOLS.items() if shutil.which(tool) is None]
    if shutil.which("espeak-ng"):
        listing = subprocess.run(["espeak-ng", "--voices=cmn"], capture_output=True, text=True).stdout
        if "cmn-latn-pinyin" not in listing.lower():
            problems.append("espeak-ng has no Mandarin 'cmn-latn-pinyin' voice (Debian package: espeak-ng-data)")
    return problems


def encode_ogg(sig, name, dest, workdir):
    wav = Path(workdir) / f"{name}.wav"
    dsp.write_wav(wav, sig)
    # A fixed stream serial number keeps the output identical from run to run.
    serial = str(zlib.crc32(name.encode()) & 0x7FFFFFFF)
    subprocess.run(["oggenc", "-Q", "-q", OGG_QUALITY, "-s", serial, "-o", str(dest), str(wav)], check=True)


def build():
    OUT.mkdir(parents=True, exist_ok=True)
    files = clip_files()
    for name, file in files.items():  # a clip stored under another extension would be loaded twice
        for other in OUT.glob(f"{name}.*"):
            if other.name != file:
                other.unlink()
    with tempfile.TemporaryDirectory() as workdir:
        for name, make in sfx.EFFECTS.items():
            # The wheel ticks loop: a limiter would break the seam, and their level is set by the peak.
            limiting = 0.0 if name == "turn" else 4.0
            sig = dsp.level(make(), EFFECT_LOUDNESS_DB, EFFECT_PEAK_DB, limiting)
            dsp.write_wav(OUT / files[name], sig)
            print(f"  {files[name]}")
        for name, make in music.TRACKS.items():
            encode_ogg(make(), name, OUT / files[name], workdir)
            print(f"  {files[name]}")
        for name in voices.LINES:
            sig = dsp.level(voices.voiceover(name, workdir), EFFECT_LOUDNESS_DB, ENCODED_PEAK_DB, 3.0)
            encode_ogg(sig, name, OUT / files[name], workdir)
            print(f"  {files[name]}")


def decode(path):
    raw = subprocess.run(["sox", str(path), "-t", "raw", "-e", "signed", "-b", "16", "-c", "1", "-"],
                         check=True, capture_output=True).stdout
    count = len(raw) // 2
    return [v / 32768.0 for v in struct.unpack(f"<{count}h", raw)]


def info(path, flag):
    return subprocess.run(["sox", "--i", flag, str(path)], check=True, capture_output=True, text=True).stdout.strip()


def check():
    failures = []
    files = clip_files()
    print(f"{'clip':24s} {'file':28s} {'rate':>6s} {'ch':>2s} {'length':>7s} {'peak dB':>8s} {'loud dB':>8s}")
    for name, file in files.items():
        path = OUT / file
        if not path.exists():
            failures.append(f"{file}: missing")
            continue
        if path.suffix == ".ogg" and subprocess.run(["oggdec", "-Q", "-o", "/dev/null", str(path)]).returncode:
            failures.append(f"{file}: does not decode")
            continue
        rate, channels = int(info(path, "-r")), int(info(path, "-c"))
        sig = decode(path)
        length = len(sig) / rate
        peak_db, loud_db = dsp.db(dsp.peak(sig)), dsp.loudness_db(sig)
        print(f"{name:24s} {file:28s} {rate:6d} {channels:2d} {length:6.2f}s {peak_db:8.1f} {loud_db:8.1f}")
        if rate != dsp.SR or channels != 1:
            failures.append(f"{file}: {rate} Hz, {channels} channels; wanted {dsp.SR} Hz mono")
        if peak_db >= PEAK_LIMIT_DB:
            failures.append(f"{file}: peak {peak_db:.2f} dBFS, must stay under {PEAK_LIMIT_DB} dBFS")
        if name != "turn" and dsp.rms(sig[-int(0.01 * rate):]) > dsp.undb(-45.0):
            failures.append(f"{file}: cut off while still sounding")
        if name in music.TRACKS:
            if length < MUSIC_MIN_SECONDS:
                failures.append(f"{file}: {length:.1f} s, music must last at least {MUSIC_MIN_SECONDS:.0f} s")
            if dsp.rms(sig[-int(0.2 * rate):]) > dsp.undb(-40.0):
                failures.append(f"{file}: does not end in silence")
        if name in voices.LINES:
            line = voices.LINES[name][0]
            spoken = voices.syllables(line)
            if "(en)" in spoken:
                failures.append(f"{file}: espeak-ng switched to English: {spoken.strip()}")
            said = spoken.count("_|")
            if said != voices.han_count(line):
                failures.append(f"{file}: {voices.han_count(line)} characters but {said} syllables spoken")
        if name == "turn" and max(abs(sig[0] - sig[-1]), abs(sig[-1])) > 0.05:
            failures.append(f"{file}: loop seam jumps from {sig[-1]:.3f} to {sig[0]:.3f}")
    extras = sorted(p.name for p in OUT.iterdir() if p.name not in files.values())
    if extras:
        failures.append(f"files that are no clip: {', '.join(extras)}")
    total = sum(p.stat().st_size for p in OUT.iterdir())
    print(f"total size {total / 1024:.0f} KiB")
    if total >= SIZE_LIMIT:
        failures.append(f"assets/Audio holds {total} bytes, limit {SIZE_LIMIT}")
    for f in failures:
        print(f"FAIL {f}")
    return not failures


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--check", action="store_true", help="only check the files in assets/Audio")
    args = parser.parse_args()
    problems = missing_tools()
    if problems:
        print("cannot make the game's audio:", *problems, sep="\n  ", file=sys.stderr)
        return 2
    if not args.check:
        print(f"writing {OUT}")
        build()
    return 0 if check() else 1


if __name__ == "__main__":
    sys.exit(main())

"""Mandarin voice-over lines: espeak-ng speaks each line, a short bell sting leads in
and sustains under it, and a sparkle closes it."""
import math
import random
import re
import subprocess
import zlib
from pathlib import Path

from dsp import SR, midi_hz, mix_at, read_wav, fade, remove_dc, highpass1, noise, decay_env
import instruments as ins

# espeak-ng 1.51's plain "cmn" voice reads its dictionary's tone digits out as English
# numbers ("hong two bao one"); the pinyin variant is the same Mandarin voice and
# dictionary with the digits read as tones.
VOICE = "cmn-latn-pinyin+f4"
SPEED_WPM = "180"   # default 175: a touch brisker
PITCH = "62"        # default 50: a friendlier, brighter tone
# Where the dictionary gets a word wrong, say it in tone-numbered pinyin instead:
# it doubles the 喜 of 恭喜, reads 欢 and 得 (in 获得) in the neutral tone and 转 (turn) as zhuǎn.
PINYIN_FIXES = {
    "恭喜": "gong1 xi3 ",
    "欢迎": "huan1 ying2 ",
    "获得": "huo4 de2 ",
    "转盘": "zhuan4 pan2 ",
    "转一转": "zhuan4 yi2 zhuan4 ",
    "转动": "zhuan4 dong4 ",
    "一块": "yi2 kuai4 ",
    "一步": "yi2 bu4 ",
}

# name: (line, sting, root note of the sting)
LINES = {
    "newbie_voiceover": ("欢迎新朋友！新人红包送给你，快来领取吧！", "fanfare", 72),
    "bigredpack_voiceover": ("恭喜获得大额红包！", "fanfare", 74),
    "superredpack_voiceover": ("哇！恭喜获得超级红包！", "fanfare", 76),
    "rain_voiceover1": ("红包雨来啦！", "rain", 79),
    "rain_voiceover2": ("红包从天而降，快来抢呀！", "rain", 77),
    "rain_voiceover3": ("手快有，手慢无，冲呀！", "rain", 81),
    "turntable_voiceover1": ("幸运大转盘，转一转！", "wheel", 72),
    "turntable_voiceover2": ("好运来啦，大奖等着你！", "wheel", 74),
    "turntable_voiceover3": ("转动转盘，赢取现金红包！", "wheel", 77),
    "pig_reward": ("小猪存钱罐满啦，快来领取奖励！", "coins", 76),
    "puzzle_voiceover1": ("获得一块拼图碎片！", "magic", 72),
    "puzzle_voiceover2": ("集齐六块拼图，提现更快哦！", "magic", 74),
    "puzzle_voiceover3": ("拼图碎片到手，离提现又近一步！", "magic", 76),
}

VOICE_DELAY = 0.42  # the sting's lead-in before the first word
MAJOR = [0, 4, 7, 12, 16, 19, 24]
PENTA = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24]


def spoken_text(line):
    for word, pinyin in PINYIN_FIXES.items():
        line = line.replace(word, pinyin)
    return line


def espeak_args(text):
    return ["espeak-ng", "-v", VOICE, "-s", SPEED_WPM, "-p", PITCH, text]


def syllables(line):
    """The phoneme string espeak-ng makes of a line (for the intelligibility check)."""
    result = subprocess.run(espeak_args(spoken_text(line)) + ["-q", "-x"], check=True,
                            capture_output=True, text=True)
    return result.stdout


def speak(line, workdir):
    raw = Path(workdir) / "raw.wav"
    dry = Path(workdir) / "voice.wav"
    subprocess.run(espeak_args(spoken_text(line)) + ["-w", str(raw)], check=True)
    # Trim espeak's silence, lift the presence band and add a little room so it sits
    # with the music rather than sounding bone dry.
    subprocess.run(["sox", "-R", "-D", str(raw), "-r", str(SR), "-c", "1", "-b", "16", str(dry),
                    "silence", "1", "0.01", "0.5%", "reverse", "silence", "1", "0.01", "0.5%", "reverse",
                    "gain", "-8", "highpass", "110", "equalizer", "3000", "1.0q", "3", "reverb", "12", "50", "30",
                    "gain", "-n", "-3"], check=True)
    return read_wav(dry)


def _notes(root, steps, start, gap, length, vel, out, voice=ins.bell):
    for k, step in enumerate(steps):
        mix_at(out, voice(midi_hz(root + step), length, vel), start + k * gap)


def sting(kind, root, voice_length, rng):
    """The jingle for one line: lead-in figure, a soft chord under the words, final sparkle."""
    total = VOICE_DELAY + voice_length + 0.7
    out = [0.0] * int(total * SR)
    if kind == "fanfare":      # rising major arpeggio, big finish
        _notes(root, MAJOR[:5], 0.0, 0.07, 0.9, 0.8, out)
    elif kind == "rain":       # bright drops falling down the pentatonic scale
        steps = list(reversed(PENTA))
        _notes(root, steps, 0.0, 0.035, 0.5, 0.55, out)
    elif kind == "wheel":      # quick ticks speeding up into a chime
        for k in range(6):
            t = 0.3 * (1.0 - (1.0 - k / 6.0) ** 0.6)
            tick = [v * e for v, e in zip(highpass1(noise(300, rng), 2500.0), decay_env(300, 0.004))]
            mix_at(out, tick, t, 0.5)
        _notes(root, [0, 7, 12, 16], 0.3, 0.05, 0.8, 0.75, out)
    elif kind == "coins":      # a handful of coins, then the chord
        for k in range(5):
            f = midi_hz(root + 24 + rng.choice([0, 4, 7]))
            mix_at(out, ins.marimba(f, 0.25, 0.5), 0.05 * k + rng.uniform(0.0, 0.02))
        _notes(root, [0, 4, 7, 12], 0.22, 0.04, 0.8, 0.7, out)
    elif kind == "magic":      # harp-like glissando upward
        _notes(root - 12, PENTA, 0.0, 0.03, 0.6, 0.6, out,
               voice=lambda f, length, vel: ins.pluck(f, length, rng, vel, 0.997, 0.6))
        mix_at(out, ins.bell(midi_hz(root + 24), 1.0, 0.5), 0.33)
    else:
        raise ValueError(kind)
    # A soft chord of the root triad under the words, swelling and fading.
    n = int((voice_length + 0.3) * SR)
    pad_start = VOICE_DELAY - 0.05
    for step in (0, 4, 7):
        f = midi_hz(root - 12 + step)
        tone = [math.sin(2 * math.pi * f * i / SR) * math.sin(math.pi * i / n) for i in range(n)]
        mix_at(out, tone, pad_start, 0.07)
    # Sparkle at the end of the line.
    _notes(root + 12, [0, 7, 12], VOICE_DELAY + voice_length - 0.05, 0.06, 0.6, 0.35, out)
    return out


def voiceover(name, workdir):
    line, kind, root = LINES[name]
    rng = random.Random(zlib.crc32(name.encode()))
    voice = fade(speak(line, workdir), fade_in=0.005, fade_out=0.01)
    voice_length = len(voice) / SR
    bed = sting(kind, root, voice_length, rng)
    out = [v * 0.3 for v in bed]  # the words stay on top
    mix_at(out, voice, VOICE_DELAY, 1.0)
    return fade(remove_dc(out), fade_in=0.003, fade_out=0.3)


def han_count(line):
    return len(re.findall(r"[\u4e00-\u9fff]", line))

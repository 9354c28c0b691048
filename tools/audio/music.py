"""The two background tracks. Each is a short song with an intro and a real ending,
because the game plays them one after the other rather than looping either."""
import random
import re

from dsp import samples, midi_hz, mix_into, fade, scale, undb, average_loudness_db, limit, remove_dc
import instruments as ins

NOTE_RE = re.compile(r"^([A-G])(#|b)?(-?\d)$")
PITCH = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}
MUSIC_LOUDNESS_DB = -18.0
MUSIC_PEAK_DB = -3.0  # headroom for the codec's overshoot


def note_number(name):
    m = NOTE_RE.match(name)
    if not m:
        raise ValueError(f"bad note {name!r}")
    letter, accidental, octave = m.groups()
    shift = {"#": 1, "b": -1}.get(accidental, 0)
    return 12 * (int(octave) + 1) + PITCH[letter] + shift


def phrase(text):
    """'C5/1 r/.5 E5/.5' -> [(midi or None, beats), ...]."""
    out = []
    for token in text.split():
        name, beats = token.split("/")
        out.append((None if name == "r" else note_number(name), float(beats)))
    return out


def chord(names):
    return [note_number(n) for n in names.split()]


class Song:
    def __init__(self, bpm, swing=0.5):
        self.beat = 60.0 / bpm
        self.swing = swing
        self.parts = {}

    def time(self, beat):
        """Seconds at a beat position; swing delays every off-beat eighth."""
        whole = int(beat)
        frac = beat - whole
        if frac < 0.5:
            frac = frac / 0.5 * self.swing
        else:
            frac = self.swing + (frac - 0.5) / 0.5 * (1.0 - self.swing)
        return (whole + frac) * self.beat

    def add(self, part, sig, beat, gain=1.0):
        buf = self.parts.setdefault(part, [])
        mix_into(buf, sig, samples(self.time(beat)), gain)

    def seconds(self, beats):
        return beats * self.beat

    def render(self, gains, tail_seconds):
        length = max(len(b) for b in self.parts.values())
        out = [0.0] * length
        for name, buf in self.parts.items():
            g = gains[name]
            for i, v in enumerate(buf):
                out[i] += v * g
        out = remove_dc(out)
        end = min(len(out), samples(self.time(self.end_beat)) + samples(tail_seconds))
        out = fade(out[:end], fade_in=0.005, fade_out=tail_seconds * 0.6)
        out = scale(out, undb(MUSIC_LOUDNESS_DB - average_loudness_db(out)))
        return limit(out, undb(MUSIC_PEAK_DB))


def sequence_melody(song, part, start_beat, notes, voice, gain=1.0, legato=0.9):
    beat = start_beat
    for midi, beats in notes:
        if midi is not None:
            held = song.time(beat + beats * legato) - song.time(beat)
            song.add(part, voice(midi_hz(midi), held), beat, gain)
        beat += beats
    return beat


# --- "bkg": C major, 124 bpm, pulse lead, off-beat stabs, bouncing bass -------

BKG_A = [
    ("C4 E4 G4", "C3", "G4/.5 C5/.5 E5/.5 G5/.5 E5/1 C5/1"),
    ("C4 E4 A4", "A2", "A4/.5 C5/.5 E5/.5 A5/.5 G5/1 E5/1"),
    ("C4 F4 A4", "F2", "F5/.5 E5/.5 D5/.5 C5/.5 A4/1 C5/1"),
    ("B3 D4 G4", "G2", "D5/1.5 E5/.5 D5/1 r/1"),
    ("C4 E4 G4", "C3", "G4/.5 C5/.5 E5/.5 G5/.5 C6/1 G5/1"),
    ("C4 E4 A4", "A2", "A5/.5 G5/.5 E5/.5 C5/.5 E5/1 A5/1"),
    ("C4 F4 A4|B3 D4 G4", "F2|G2", "F5/.5 A5/.5 G5/.5 F5/.5 E5/.5 D5/.5 B4/.5 D5/.5"),
    ("C4 E4 G4", "C3", "C5/1 E5/.5 G5/.5 C6/1 r/1"),
]
BKG_B = [
    ("C4 F4 A4", "F2", "A5/1 A5/.5 G5/.5 F5/1 C5/1"),
    ("B3 D4 G4", "G2", "B4/.5 D5/.5 G5/1 F5/.5 E5/.5 D5/1"),
    ("B3 E4 G4", "E2", "E5/1 G5/.5 B5/.5 B5/1 G5/1"),
    ("C4 E4 A4", "A2", "A5/1.5 G5/.5 E5/1 C5/1"),
    ("D4 F4 A4", "D3", "D5/.5 F5/.5 A5/.5 D6/.5 C6/1 A5/1"),
    ("B3 D4 G4", "G2", "B5/.5 A5/.5 G5/.5 F5/.5 D5/1 B4/1"),
    ("C4 E4 G4", "C3", "C5/.5 E5/.5 G5/.5 C6/.5 E6/1 C6/1"),
    ("B3 F4 G4", "G2", "D6/1 B5/1 G5/.5 F5/.5 D5/1"),
]
BKG_LAST = ("C4 E4 G4", "C3", "C5/.5 E5/.5 G5/.5 B5/.5 C6/2")


def _bar_chords(chord_text, bass_text):
    """A bar holds one chord, or two ('X|Y') for two beats each."""
    chords = [chord(c) for c in chord_text.split("|")]
    roots = [note_number(b) for b in bass_text.split("|")]
    return chords, roots


def bkg():
    rng = random.Random(1240)
    song = Song(124)
    drums = {"kick": ins.kick(rng), "snare": ins.snare(rng), "hat": ins.hat(rng),
             "open": ins.hat(rng, tau=0.12, length=0.3), "crash": ins.crash(rng)}
    intro = [("C4 E4 G4", "C3", None), ("B3 D4 G4", "G2", None)]
    bars = intro + BKG_A + BKG_B + BKG_A[:-1] + [BKG_LAST]
    section_b = range(len(intro) + 8, len(intro) + 16)

    for bar, (chord_text, bass_text, melody) in enumerate(bars):
        start = bar * 4
        chords, roots = _bar_chords(chord_text, bass_text)
        per = 4 // len(chords)
        for ci, (notes, root) in enumerate(zip(chords, roots)):
            for k in range(per):
                b = start + ci * per + k
                for m in notes:
                    song.add("stab", ins.stab(midi_hz(m)), b + 0.5, 0.5)
                # bouncing bass: root then its octave, staccato eighths
                song.add("bass", ins.bass(midi_hz(root), song.seconds(0.4)), b)
                song.add("bass", ins.bass(midi_hz(root + 12), song.seconds(0.3), 0.7), b + 0.5)
                if bar in section_b:  # sparkling arpeggio lifts the middle section
                    for j, m in enumerate(notes + [notes[0] + 12]):
                        song.add("arp", ins.bell(midi_hz(m + 12), 0.3, 0.5), b + j * 0.25)
        if melody:
            sequence_melody(song, "lead", start, phrase(melody), ins.lead)
        for b in range(4):
            beat = start + b
            song.add("drums", drums["kick" if b % 2 == 0 else "snare"], beat, 1.0 if b % 2 == 0 else 0.7)
            song.add("drums", drums["hat"], beat, 0.35)
            song.add("drums", drums["open" if b == 3 else "hat"], beat + 0.5, 0.3 if b == 3 else 0.25)
        if bar == len(intro) + 15:  # snare fill back into the theme
            for k in range(4):
                song.add("drums", drums["snare"], start + 3 + k * 0.25, 0.35 + 0.1 * k)
        if bar in (len(intro), len(intro) + 8, len(intro) + 16):
            song.add("drums", drums["crash"], start, 0.45)

    # Ending: one final chord on the downbeat with kick and crash, left to ring.
    end = len(bars) * 4
    final = chord("C4 E4 G4 C5")
    for m in final:
        song.add("stab", ins.lead(midi_hz(m), song.seconds(2.5), 0.45), end)
    song.add("bass", ins.bass(midi_hz(note_number("C2")), song.seconds(2.5)), end)
    song.add("lead", ins.lead(midi_hz(note_number("C6")), song.seconds(2.5)), end)
    song.add("drums", drums["kick"], end)
    song.add("drums", drums["crash"], end, 0.6)
    song.end_beat = end
    return song.render({"stab": 0.18, "bass": 0.55, "lead": 0.42, "arp": 0.16, "drums": 0.6},
                       tail_seconds=2.6)


# --- "bkg1": F major, 136 bpm swung, marimba, ukulele strums, plucked bass ---

BKG1_A = [
    ("F4 A4 C5 F5", "F2", "C5/.5 A4/.5 C5/.5 F5/.5 A5/1 F5/1"),
    ("F4 Bb4 D5 F5", "Bb2", "D5/.5 F5/.5 Bb5/1 A5/.5 G5/.5 F5/1"),
    ("E4 G4 C5 E5", "C3", "E5/.5 G5/.5 C6/1 Bb5/.5 A5/.5 G5/1"),
    ("F4 A4 C5 F5", "F2", "A5/1.5 F5/.5 C5/2"),
    ("D4 F4 A4 D5", "D3", "D5/.5 F5/.5 A5/.5 D6/.5 C6/.5 A5/.5 F5/1"),
    ("F4 Bb4 D5 F5", "Bb2", "Bb5/.5 A5/.5 G5/.5 F5/.5 D5/1 F5/1"),
    ("D4 G4 Bb4 D5|E4 G4 C5 E5", "G2|C3", "G5/.5 Bb5/.5 A5/.5 G5/.5 E5/.5 G5/.5 C6/1"),
    ("F4 A4 C5 F5", "F2", "F5/1 A5/.5 C6/.5 F6/1 r/1"),
]
BKG1_B = [
    ("F4 Bb4 D5 F5", "Bb2", "D6/1 D6/.5 C6/.5 Bb5/1 F5/1"),
    ("E4 G4 C5 E5", "C3", "E5/.5 G5/.5 C6/.5 E6/.5 D6/1 C6/1"),
    ("E4 A4 C5 E5", "A2", "C6/1 A5/.5 E5/.5 A5/1 C6/1"),
    ("D4 F4 A4 D5", "D3", "D6/1.5 C6/.5 A5/1 F5/1"),
    ("D4 G4 Bb4 D5", "G2", "G5/.5 Bb5/.5 D6/.5 G6/.5 F6/1 D6/1"),
    ("E4 G4 C5 E5", "C3", "E6/.5 D6/.5 C6/.5 Bb5/.5 G5/1 E5/1"),
    ("F4 A4 C5 F5", "F2", "F5/.5 A5/.5 C6/.5 F6/.5 E6/1 C6/1"),
    ("E4 G4 Bb4 C5", "C3", "G5/1 A5/.5 Bb5/.5 C6/2"),
]
BKG1_LAST = ("F4 A4 C5 F5", "F2", "F5/1 A5/.5 C6/.5 F6/2")
STRUM = [(0.0, 1.0), (1.0, 0.6), (1.5, 0.8), (2.5, 0.7), (3.0, 0.6), (3.5, 0.8)]


def bkg1():
    rng = random.Random(1360)
    song = Song(136, swing=0.62)
    drums = {"kick": ins.kick(rng, 180.0, 60.0, 0.25, 0.08), "clap": ins.clap(rng),
             "shaker": ins.shaker(rng), "crash": ins.crash(rng),
             "tom_hi": ins.tom(rng, 220.0), "tom_lo": ins.tom(rng, 150.0)}
    intro = [("F4 A4 C5 F5", "F2", None), ("E4 G4 C5 E5", "C3", None)]
    bars = intro + BKG1_A + BKG1_B + BKG1_A[:-1] + [BKG1_LAST]
    section_b = range(len(intro) + 8, len(intro) + 16)

    def uke(freq, vel):
        return ins.pluck(freq, 0.45, rng, vel, damping=0.993, brightness=0.55)

    def marimba_voice(freq, held):
        return ins.marimba(freq, max(0.5, held + 0.3))

    def glock_voice(freq, held):
        return ins.bell(freq * 2.0, 0.6, 0.6)

    for bar, (chord_text, bass_text, melody) in enumerate(bars):
        start = bar * 4
        chords, roots = _bar_chords(chord_text, bass_text)
        for offset, vel in STRUM:
            ci = min(int(offset // (4 // len(chords))), len(chords) - 1)
            notes = chords[ci]
            down = int(offset * 2) % 2 == 0
            order = notes if down else list(reversed(notes))
            for j, m in enumerate(order):  # strings struck a few ms apart, like a strum
                song.add("uke", uke(midi_hz(m), vel), start + offset + j * 0.025)
        for ci, root in enumerate(roots):
            half = 4 // len(roots)
            b = start + ci * half
            song.add("bass", ins.pluck(midi_hz(root), 0.5, rng, 1.0, 0.985, 0.25), b)
            song.add("bass", ins.pluck(midi_hz(root + 7), 0.35, rng, 0.7, 0.985, 0.25), b + 1.5)
            if half == 4:
                song.add("bass", ins.pluck(midi_hz(root + 12), 0.35, rng, 0.75, 0.985, 0.25), b + 2.5)
                song.add("bass", ins.pluck(midi_hz(root + 7), 0.35, rng, 0.7, 0.985, 0.25), b + 3)
        if melody:
            sequence_melody(song, "marimba", start, phrase(melody), marimba_voice)
            if bar in section_b:  # glockenspiel doubles the tune an octave up
                sequence_melody(song, "glock", start, phrase(melody), glock_voice)
        if bar >= len(intro):
            for b in range(4):
                song.add("drums", drums["kick"], start + b, 0.9 if b % 2 == 0 else 0.6)
                if b % 2 == 1:
                    song.add("drums", drums["clap"], start + b, 0.55)
        for k in range(8):
            song.add("drums", drums["shaker"], start + k * 0.5, 0.28 if k % 2 else 0.18)
        if bar == len(intro) + 15:  # tom fill back into the theme
            for k, name in enumerate(["tom_hi", "tom_hi", "tom_lo", "tom_lo"]):
                song.add("drums", drums[name], start + 3 + k * 0.25, 0.5)
        if bar in (len(intro), len(intro) + 8, len(intro) + 16):
            song.add("drums", drums["crash"], start, 0.4)

    end = len(bars) * 4
    for j, m in enumerate(chord("F3 C4 F4 A4 C5 F5")):
        song.add("uke", ins.pluck(midi_hz(m), 2.5, rng, 1.0, 0.998, 0.55), end + j * 0.04)
    song.add("marimba", ins.marimba(midi_hz(note_number("F5")), 1.5), end)
    song.add("glock", ins.bell(midi_hz(note_number("F6")), 1.5, 0.7), end)
    song.add("bass", ins.pluck(midi_hz(note_number("F2")), 2.0, rng, 1.0, 0.997, 0.25), end)
    song.add("drums", drums["kick"], end)
    song.add("drums", drums["crash"], end, 0.55)
    song.end_beat = end
    return song.render({"uke": 0.2, "bass": 0.6, "marimba": 0.62, "glock": 0.15, "drums": 0.55},
                       tail_seconds=2.4)


TRACKS = {"bkg": bkg, "bkg1": bkg1}

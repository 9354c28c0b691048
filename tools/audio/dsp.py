"""Small signal toolkit for the game's sounds: mono float lists at one sample rate."""
import math
import wave
import struct

SR = 22050
TWO_PI = 2.0 * math.pi
TABLE_SIZE = 4096
# Harmonics above this stay out of the wavetables, well under the 11 kHz Nyquist limit.
HARMONIC_CEILING = 9000.0


def samples(seconds):
    return int(round(seconds * SR))


def silence(seconds):
    return [0.0] * samples(seconds)


def midi_hz(note):
    return 440.0 * 2.0 ** ((note - 69) / 12.0)


def db(gain):
    return 20.0 * math.log10(max(gain, 1e-9))


def undb(level):
    return 10.0 ** (level / 20.0)


def mix_into(buf, sig, start, gain=1.0):
    """Add sig into buf from sample index start, growing buf as needed."""
    end = start + len(sig)
    if end > len(buf):
        buf.extend([0.0] * (end - len(buf)))
    for i, v in enumerate(sig):
        buf[start + i] += v * gain
    return buf


def mix_at(buf, sig, seconds, gain=1.0):
    return mix_into(buf, sig, samples(seconds), gain)


def scale(sig, gain):
    return [v * gain for v in sig]


def fade(sig, fade_in=0.0, fade_out=0.0):
    n = len(sig)
    a = min(samples(fade_in), n)
    b = min(samples(fade_out), n)
    for i in range(a):
        sig[i] *= i / a
    for i in range(b):
        sig[n - 1 - i] *= i / b
    return sig


# --- envelopes -------------------------------------------------------------

def decay_env(n, tau, attack=0.002):
    """Fast linear attack, then exponential decay with time constant tau (s)."""
    a = max(1, samples(attack))
    k = math.exp(-1.0 / (tau * SR))
    out = [0.0] * n
    g = 1.0
    for i in range(n):
        if i < a:
            out[i] = i / a
        else:
            out[i] = g
            g *= k
    return out


def adsr(n_on, attack, decay, sustain, release):
    """Attack/decay/sustain while the note is held for n_on samples, then release."""
    a, d, r = max(1, samples(attack)), max(1, samples(decay)), max(1, samples(release))
    out = []
    level = 0.0
    for i in range(n_on):
        if i < a:
            level = i / a
        elif i < a + d:
            level = 1.0 - (1.0 - sustain) * (i - a) / d
        else:
            level = sustain
        out.append(level)
    for i in range(r):
        out.append(level * (1.0 - i / r))
    return out


# --- oscillators -----------------------------------------------------------

_tables = {}


def _table(kind, fundamental):
    """Band-limited single-cycle table for a waveform at a given pitch."""
    nharm = max(1, int(HARMONIC_CEILING / max(fundamental, 20.0)))
    if kind == "saw":
        amps = [(1.0 / h) for h in range(1, nharm + 1)]
    elif kind == "square":
        amps = [(1.0 / h if h % 2 else 0.0) for h in range(1, nharm + 1)]
    elif kind == "pulse25":
        amps = [abs(math.sin(math.pi * h * 0.25)) / h for h in range(1, nharm + 1)]
    elif kind == "soft":  # rounded square: odd harmonics falling fast
        amps = [(1.0 / (h * h) if h % 2 else 0.0) for h in range(1, nharm + 1)]
    else:
        raise ValueError(kind)
    nharm = min(nharm, 40)
    key = (kind, nharm)
    if key not in _tables:
        tab = [0.0] * TABLE_SIZE
        for h in range(1, nharm + 1):
            a = amps[h - 1]
            if a == 0.0:
                continue
            for i in range(TABLE_SIZE):
                tab[i] += a * math.sin(TWO_PI * h * i / TABLE_SIZE)
        peak = max(abs(v) for v in tab)
        _tables[key] = [v / peak for v in tab]
    return _tables[key]


def osc(kind, freq, n, vibrato_hz=0.0, vibrato_depth=0.0, vibrato_delay=0.0):
    """Band-limited oscillator; optional delayed vibrato (depth as a frequency ratio)."""
    if kind == "sine":
        return [math.sin(TWO_PI * freq * i / SR) for i in range(n)]
    tab = _table(kind, freq * (1.0 + vibrato_depth))
    phase = 0.0
    out = [0.0] * n
    step = freq * TABLE_SIZE / SR
    delay = samples(vibrato_delay)
    for i in range(n):
        out[i] = tab[int(phase) % TABLE_SIZE]
        inc = step
        if vibrato_depth and i > delay:
            inc *= 1.0 + vibrato_depth * math.sin(TWO_PI * vibrato_hz * (i - delay) / SR)
        phase += inc
    return out


def sweep_sine(f_start, f_end, n, curve_tau=None):
    """Sine whose pitch glides exponentially from f_start towards f_end."""
    out = [0.0] * n
    phase = 0.0
    tau = curve_tau if curve_tau else n / SR / 4.0
    k = math.exp(-1.0 / (tau * SR))
    f = f_start
    for i in range(n):
        out[i] = math.sin(phase)
        phase += TWO_PI * f / SR
        f = f_end + (f - f_end) * k
    return out


def noise(n, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(n)]


def modal(modes, n):
    """Sum of exponentially damped sines: modes are (freq, tau, amplitude)."""
    out = [0.0] * n
    for freq, tau, amp in modes:
        if freq >= SR / 2:
            continue
        k = math.exp(-1.0 / (tau * SR))
        c, s = math.cos(TWO_PI * freq / SR), math.sin(TWO_PI * freq / SR)
        # Rotating phasor keeps this cheap: no sin() call per sample.
        x, y, g = 1.0, 0.0, amp
        for i in range(n):
            out[i] += y * g
            x, y = x * c - y * s, x * s + y * c
            g *= k
            if g < 1e-5:
                break
    return out


# --- filters ---------------------------------------------------------------

def lowpass1(sig, cutoff):
    a = 1.0 - math.exp(-TWO_PI * cutoff / SR)
    y = 0.0
    out = [0.0] * len(sig)
    for i, x in enumerate(sig):
        y += a * (x - y)
        out[i] = y
    return out


def highpass1(sig, cutoff):
    low = lowpass1(sig, cutoff)
    return [x - l for x, l in zip(sig, low)]


def biquad(sig, kind, freq, q=0.707):
    """RBJ cookbook biquad: kind is 'lp', 'hp' or 'bp' (constant peak gain)."""
    w = TWO_PI * min(freq, SR * 0.45) / SR
    alpha = math.sin(w) / (2.0 * q)
    cw = math.cos(w)
    if kind == "lp":
        b0, b1, b2 = (1 - cw) / 2, 1 - cw, (1 - cw) / 2
    elif kind == "hp":
        b0, b1, b2 = (1 + cw) / 2, -(1 + cw), (1 + cw) / 2
    elif kind == "bp":
        b0, b1, b2 = alpha, 0.0, -alpha
    else:
        raise ValueError(kind)
    a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
    b0, b1, b2, a1, a2 = b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0
    x1 = x2 = y1 = y2 = 0.0
    out = [0.0] * len(sig)
    for i, x in enumerate(sig):
        y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, x, y1, y
        out[i] = y
    return out


def sweeping_lowpass(sig, f_start, f_end, tau):
    """One-pole lowpass whose cutoff glides from f_start to f_end (time constant tau)."""
    k = math.exp(-1.0 / (tau * SR))
    f = f_start
    y = 0.0
    out = [0.0] * len(sig)
    for i, x in enumerate(sig):
        a = 1.0 - math.exp(-TWO_PI * f / SR)
        y += a * (x - y)
        out[i] = y
        f = f_end + (f - f_end) * k
    return out


def karplus_strong(freq, n, rng, damping=0.996, brightness=0.5):
    """Plucked string: a noise burst circulating in a tuned, damped delay line."""
    delay = SR / freq - 0.5  # the two-point average adds half a sample
    size = int(delay) + 2
    frac = delay - int(delay)
    burst = lowpass1(noise(size, rng), 800.0 + 6000.0 * brightness)
    buf = [0.0] * (n + size)
    for i in range(min(size, n)):
        buf[i] = burst[i]
    d0 = int(delay)
    for i in range(size, n + size):
        j = i - d0
        a = buf[j] * (1.0 - frac) + buf[j - 1] * frac
        b = buf[j - 1] * (1.0 - frac) + buf[j - 2] * frac
        buf[i] += damping * 0.5 * (a + b)
    return buf[:n]


# --- levels ----------------------------------------------------------------

def peak(sig):
    return max((abs(v) for v in sig), default=0.0)


def rms(sig):
    return math.sqrt(sum(v * v for v in sig) / len(sig)) if sig else 0.0


def loudness_db(sig, window=0.1):
    """Loudest short-term level: RMS over 100 ms windows after a 150 Hz highpass.

    The highpass stands in for how small speakers and ears discount deep bass, so
    explosions and clicks come out equally loud by this measure."""
    weighted = highpass1(sig, 150.0)
    w = samples(window)
    hop = max(1, w // 4)
    best = 0.0
    if len(weighted) <= w:
        return db(rms(weighted) * math.sqrt(len(weighted) / w)) if weighted else -120.0
    for start in range(0, len(weighted) - w + 1, hop):
        seg = weighted[start:start + w]
        best = max(best, sum(v * v for v in seg) / w)
    return db(math.sqrt(best))


def average_loudness_db(sig):
    """Whole-clip level with the same bass discount, for music."""
    return db(rms(highpass1(sig, 150.0)))


def level(sig, loudness_target_db, peak_cap_db, max_limiting_db=0.0):
    """Scale to the loudness target; where that would push the peak over the cap, let a
    limiter take up to max_limiting_db of it and give up the rest of the loudness."""
    gain = undb(loudness_target_db - loudness_db(sig))
    p = peak(sig)
    if p > 0:
        gain = min(gain, undb(peak_cap_db + max_limiting_db) / p)
    out = scale(sig, gain)
    if max_limiting_db > 0:
        out = limit(out, undb(peak_cap_db), release=0.03)
    return out


def remove_dc(sig):
    mean = sum(sig) / len(sig)
    return [v - mean for v in sig]


# --- files -----------------------------------------------------------------

def write_wav(path, sig):
    frames = bytearray()
    for v in sig:
        frames += struct.pack("<h", int(round(max(-1.0, min(1.0, v)) * 32767)))
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(bytes(frames))


def read_wav(path):
    with wave.open(str(path), "rb") as w:
        if w.getsampwidth() != 2 or w.getnchannels() != 1:
            raise ValueError(f"{path}: expected 16-bit mono")
        if w.getframerate() != SR:
            raise ValueError(f"{path}: expected {SR} Hz, got {w.getframerate()}")
        data = w.readframes(w.getnframes())
    count = len(data) // 2
    return [v / 32768.0 for v in struct.unpack(f"<{count}h", data)]


def limit(sig, ceiling, attack=0.002, release=0.08):
    """Peak limiter: the gain ramps down ahead of each peak and recovers slowly after.

    A backward smoothing pass gives the look-ahead ramp, a forward pass the release; both
    only ever lower the gain, so no sample ends up above the ceiling."""
    need = [min(1.0, ceiling / abs(v)) if v else 1.0 for v in sig]
    a = 1.0 - math.exp(-1.0 / (attack * SR))
    r = 1.0 - math.exp(-1.0 / (release * SR))
    g = 1.0
    for i in range(len(need) - 1, -1, -1):
        g = min(need[i], g + (1.0 - g) * a)
        need[i] = g
    g = 1.0
    out = [0.0] * len(sig)
    for i, v in enumerate(sig):
        g = min(need[i], g + (1.0 - g) * r)
        out[i] = v * g
    return out

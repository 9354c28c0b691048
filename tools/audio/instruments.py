"""Instrument voices shared by the music and the jingles. Each returns a float list."""
import math

from dsp import (SR, TWO_PI, samples, osc, adsr, decay_env, noise, lowpass1, highpass1,
                 biquad, sweep_sine, modal, karplus_strong)


def tail_fade(sig, seconds=0.05):
    """Fade a ringing note to zero at its end, so cutting it short makes no click."""
    n = min(len(sig), samples(seconds))
    for i in range(n):
        sig[len(sig) - 1 - i] *= i / n
    return sig


def bell(freq, length=0.8, vel=1.0):
    """Glockenspiel-like FM bell: a 1:4 modulator whose index dies away quickly."""
    n = samples(length)
    out = [0.0] * n
    amp_k = math.exp(-1.0 / (0.35 * SR))
    idx_k = math.exp(-1.0 / (0.05 * SR))
    wc, wm = TWO_PI * freq / SR, TWO_PI * 4.0 * freq / SR
    # High notes get a smaller index so the sidebands that matter stay below Nyquist.
    if 9.0 * freq < SR / 2:
        idx = 2.2
    elif 5.0 * freq < SR / 2:
        idx = 0.8
    else:
        idx = 0.0
    amp = vel
    attack = samples(0.002)
    for i in range(n):
        a = amp * (i / attack if i < attack else 1.0)
        out[i] = a * math.sin(wc * i + idx * math.sin(wm * i))
        amp *= amp_k
        idx *= idx_k
    return tail_fade(out)


def marimba(freq, length=0.7, vel=1.0):
    """Struck bar: fundamental plus the bar's inharmonic partials, which fade first."""
    n = samples(length)
    tau = 0.32 * (440.0 / freq) ** 0.3
    sig = modal([(freq, tau, 1.0), (freq * 3.93, tau * 0.18, 0.25), (freq * 9.2, 0.012, 0.08)], n)
    return tail_fade([v * vel for v in sig])


def pluck(freq, length, rng, vel=1.0, damping=0.995, brightness=0.5):
    n = samples(length)
    sig = karplus_strong(freq, n, rng, damping, brightness)
    tail = samples(0.03)
    for i in range(min(tail, n)):
        sig[n - 1 - i] *= i / tail
    return [v * vel for v in sig]


def lead(freq, held, vel=1.0):
    """Bright pulse-wave lead with a touch of delayed vibrato."""
    env = adsr(samples(held), 0.006, 0.12, 0.55, 0.07)
    sig = osc("pulse25", freq, len(env), vibrato_hz=5.5, vibrato_depth=0.004, vibrato_delay=0.18)
    sig = lowpass1(sig, 4200.0)
    return [s * e * vel for s, e in zip(sig, env)]


def stab(freq, vel=1.0):
    """Short, rounded chord stab for the off-beats."""
    n = samples(0.22)
    env = decay_env(n, 0.07, attack=0.004)
    sig = lowpass1(osc("square", freq, n), 2400.0)
    return tail_fade([s * e * vel for s, e in zip(sig, env)])


def bass(freq, held, vel=1.0):
    env = adsr(samples(held), 0.004, 0.2, 0.45, 0.03)
    sig = lowpass1(osc("saw", freq, len(env)), 900.0)
    return [s * e * vel for s, e in zip(sig, env)]


# --- drums -----------------------------------------------------------------

def kick(rng, f_start=150.0, f_end=48.0, length=0.32, tau=0.11):
    n = samples(length)
    body = sweep_sine(f_start, f_end, n, curve_tau=0.035)
    env = decay_env(n, tau, attack=0.001)
    click = lowpass1(noise(samples(0.004), rng), 3000.0)
    sig = [b * e for b, e in zip(body, env)]
    for i, c in enumerate(click):
        sig[i] += 0.35 * c
    return tail_fade(sig)


def snare(rng):
    n = samples(0.25)
    tone = modal([(190.0, 0.05, 0.5), (330.0, 0.03, 0.25)], n)
    rattle = biquad(noise(n, rng), "bp", 2000.0, 0.7)
    env = decay_env(n, 0.06, attack=0.001)
    return [t + 1.6 * r * e for t, r, e in zip(tone, rattle, env)]


def hat(rng, tau=0.022, length=0.12):
    n = samples(length)
    hiss = highpass1(highpass1(noise(n, rng), 6500.0), 6500.0)
    env = decay_env(n, tau, attack=0.0005)
    return [h * e for h, e in zip(hiss, env)]


def crash(rng):
    n = samples(1.6)
    hiss = highpass1(noise(n, rng), 4000.0)
    metal = modal([(3120.0, 0.5, 0.08), (4380.0, 0.4, 0.06), (5710.0, 0.3, 0.05)], n)
    env = decay_env(n, 0.45, attack=0.002)
    return tail_fade([(h + m) * e for h, m, e in zip(hiss, metal, env)], 0.3)


def clap(rng):
    n = samples(0.3)
    src = biquad(noise(n, rng), "bp", 1300.0, 0.9)
    out = [0.0] * n
    for burst in (0.0, 0.011, 0.022):
        start = samples(burst)
        env = decay_env(n - start, 0.008 if burst < 0.02 else 0.07, attack=0.0005)
        for i, e in enumerate(env):
            out[start + i] += src[start + i] * e
    return [v * 1.8 for v in out]


def shaker(rng):
    n = samples(0.09)
    hiss = highpass1(highpass1(noise(n, rng), 5000.0), 5000.0)
    env = adsr(samples(0.02), 0.012, 0.008, 0.8, 0.06)
    return [h * e for h, e in zip(hiss, env[:n])]


def tom(rng, freq):
    n = samples(0.3)
    body = sweep_sine(freq * 1.6, freq, n, curve_tau=0.03)
    env = decay_env(n, 0.12, attack=0.001)
    return tail_fade([b * e for b, e in zip(body, env)])

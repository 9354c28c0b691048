"""Sound effects: interface clicks, cannon shots, block hits, glass, TNT, coins, wheel ticks."""
import math
import random
import zlib

from dsp import (samples, midi_hz, mix_at, mix_into, noise, lowpass1, highpass1, biquad,
                 sweep_sine, modal, decay_env, sweeping_lowpass, remove_dc, fade)
import instruments as ins


def rng_for(name):
    # Seeded from the clip name so every run makes the same bytes.
    return random.Random(zlib.crc32(name.encode()))


def shaped(sig, env):
    return [s * e for s, e in zip(sig, env)]


def btn():
    """Soft bubbly pop rising in pitch: the panels' buttons."""
    n = samples(0.12)
    body = shaped(sweep_sine(480.0, 1150.0, n, curve_tau=0.02), decay_env(n, 0.035, attack=0.002))
    click = shaped(highpass1(noise(samples(0.004), rng_for("btn")), 2000.0), [1.0] * samples(0.004))
    return fade(mix_into(body, click, 0, 0.25), fade_out=0.02)


def btn_click():
    """Crisp, woody tick: the default click of any view."""
    n = samples(0.09)
    rng = rng_for("BtnClick")
    tick = modal([(1850.0, 0.018, 1.0), (4120.0, 0.007, 0.45), (960.0, 0.012, 0.3)], n)
    hit = highpass1(noise(samples(0.003), rng), 3000.0)
    return fade(mix_into(tick, hit, 0, 0.5), fade_out=0.015)


def redpack_show():
    """A red packet appears: an upward whoosh, a bright arpeggio and a little shimmer."""
    rng = rng_for("redpack_show")
    out = [0.0] * samples(1.5)
    n = samples(0.4)
    whoosh = shaped(sweeping_lowpass(highpass1(noise(n, rng), 600.0), 800.0, 6000.0, 0.15),
                    [math.sin(math.pi * i / n) for i in range(n)])
    mix_at(out, whoosh, 0.0, 0.5)
    for k, name in enumerate([72, 76, 79, 84, 88]):  # C5 E5 G5 C6 E6, an octave up as bells
        mix_at(out, ins.bell(midi_hz(name + 12), 0.9, 0.8 - 0.05 * k), 0.18 + 0.06 * k)
    for _ in range(14):
        f = midi_hz(rng.choice([96, 100, 103, 108]))
        mix_at(out, ins.bell(f, 0.3, rng.uniform(0.12, 0.25)), rng.uniform(0.45, 1.05))
    return fade(out, fade_out=0.2)


def glass():
    """Glass shattering ("boli"): a hard crack, then a spray of shards tinkling down."""
    rng = rng_for("boli")
    out = [0.0] * samples(1.4)
    crack_n = samples(0.12)
    crack = shaped(biquad(noise(crack_n, rng), "bp", 4200.0, 0.6), decay_env(crack_n, 0.03, attack=0.0005))
    mix_at(out, crack, 0.0, 1.4)
    impact = shaped(highpass1(noise(samples(0.015), rng), 1500.0), decay_env(samples(0.015), 0.004, 0.0003))
    mix_at(out, impact, 0.0, 1.0)
    hiss_n = samples(1.35)
    hiss = shaped(highpass1(highpass1(noise(hiss_n, rng), 3500.0), 3500.0), decay_env(hiss_n, 0.18, attack=0.001))
    mix_at(out, hiss, 0.0, 0.35)
    for _ in range(70):
        t = min(1.05, rng.expovariate(1.0 / 0.18))
        f = rng.uniform(2200.0, 8500.0)
        tau = rng.uniform(0.015, 0.07)
        shard = modal([(f, tau, 1.0), (f * rng.uniform(1.4, 2.6), tau * 0.6, 0.5)], samples(tau * 9))
        mix_at(out, shard, 0.004 + t, rng.uniform(0.15, 0.45) * math.exp(-t / 0.5))
    return fade(remove_dc(out), fade_out=0.15)


TURN_TICKS = 4
TURN_PERIOD = 0.125


def wheel_ticks():
    """Lucky-wheel ticking, one loop of four pointer clicks at 8 per second.

    Ticks are mixed into a circular buffer so any tail wraps round to the start: the clip
    loops without a seam."""
    rng = rng_for("turn")
    n = samples(TURN_TICKS * TURN_PERIOD)
    out = [0.0] * n
    for k in range(TURN_TICKS):
        length = samples(0.06)
        tick = modal([(2300.0 * rng.uniform(0.98, 1.02), 0.01, 1.0), (4150.0, 0.004, 0.5),
                      (1150.0, 0.018, 0.6), (640.0, 0.02, 0.4)], length)
        hit = highpass1(noise(samples(0.002), rng), 2500.0)
        for i, v in enumerate(hit):
            tick[i] += 0.4 * v
        start = samples(k * TURN_PERIOD)
        gain = 1.0 if k % 2 == 0 else 0.85
        for i, v in enumerate(tick):
            out[(start + i) % n] += v * gain
    return remove_dc(out)


def cannon(name, f_start, f_end, body_tau, noise_cut, noise_tau, extra=None):
    rng = rng_for(name)
    out = [0.0] * samples(0.9)
    n = len(out)  # every layer runs to the end, where the final fade takes it out
    boom = shaped(sweep_sine(f_start, f_end, n, curve_tau=0.06), decay_env(n, body_tau, attack=0.002))
    mix_at(out, boom, 0.0, 1.0)
    blast = shaped(sweeping_lowpass(noise(n, rng), noise_cut, noise_cut * 0.2, 0.12),
                   decay_env(n, noise_tau, attack=0.001))
    mix_at(out, blast, 0.0, 1.6)
    click = highpass1(noise(samples(0.005), rng), 1000.0)
    mix_at(out, click, 0.0, 0.5)
    if extra:
        extra(out, rng)
    return fade(remove_dc(out), fade_out=0.2)


def shoot():
    """Round cartoon cannon thump."""
    return cannon("shoot", 170.0, 48.0, 0.14, 2200.0, 0.06)


def shoot1():
    """Lighter, higher 'pomp' with the ball whistling away."""
    def whistle(out, rng):
        n = samples(0.35)
        tone = sweep_sine(700.0, 1500.0, n, curve_tau=0.2)
        env = [math.sin(math.pi * i / n) ** 2 for i in range(n)]
        mix_at(out, shaped(tone, env), 0.03, 0.12)
    return cannon("shoot1", 240.0, 75.0, 0.09, 3000.0, 0.05, whistle)


def shoot2():
    """Heavy boom with a cork-like pop on top and a longer smoky tail."""
    def pop(out, rng):
        n = samples(0.05)
        mix_at(out, shaped(sweep_sine(900.0, 520.0, n, 0.01), decay_env(n, 0.012)), 0.0, 0.5)
        tail_n = len(out) - samples(0.02)
        smoke = biquad(biquad(noise(tail_n, rng), "lp", 450.0), "lp", 450.0)
        tail = shaped(smoke, decay_env(tail_n, 0.22, attack=0.02))
        mix_at(out, tail, 0.02, 4.0)
    return cannon("shoot2", 130.0, 38.0, 0.2, 1600.0, 0.08, pop)


def wood_knock(name, modes, bounce=None):
    rng = rng_for(name)
    out = [0.0] * samples(0.35)

    def knock(at, gain):
        n = samples(0.25)
        body = modal(modes, n)
        hit = lowpass1(noise(samples(0.004), rng), 3500.0)
        for i, v in enumerate(hit):
            body[i] += 0.6 * v
        mix_at(out, body, at, gain)

    knock(0.0, 1.0)
    if bounce:
        knock(bounce, 0.35)
    return fade(remove_dc(out), fade_out=0.05)


def wood():
    """Hollow wooden block hit."""
    return wood_knock("wood", [(520.0, 0.035, 1.0), (1180.0, 0.02, 0.6), (2230.0, 0.012, 0.35),
                               (3400.0, 0.008, 0.2), (185.0, 0.03, 0.5)])


def wood1():
    """Denser block that clacks and bounces once."""
    return wood_knock("wood1", [(380.0, 0.045, 1.0), (870.0, 0.025, 0.55), (1740.0, 0.015, 0.35),
                                (2900.0, 0.01, 0.2)], bounce=0.075)


def tnt():
    """TNT explosion: crack, deep boom, a roaring body that darkens, crackling debris."""
    rng = rng_for("tnt")
    out = [0.0] * samples(2.2)
    n = len(out)
    boom = shaped(sweep_sine(95.0, 32.0, n, curve_tau=0.2), decay_env(n, 0.38, attack=0.003))
    mix_at(out, boom, 0.0, 1.0)
    roar = sweeping_lowpass(sweeping_lowpass(noise(n, rng), 6000.0, 150.0, 0.3), 6000.0, 150.0, 0.3)
    mix_at(out, shaped(roar, decay_env(n, 0.5, attack=0.004)), 0.0, 3.0)
    crack = shaped(highpass1(noise(samples(0.012), rng), 800.0), decay_env(samples(0.012), 0.004, 0.0003))
    mix_at(out, crack, 0.0, 0.9)
    for _ in range(45):
        t = rng.expovariate(1.0 / 0.35)
        if t > 1.6:
            continue
        m = samples(rng.uniform(0.001, 0.004))
        bit = highpass1(noise(m, rng), 1200.0)
        mix_at(out, bit, 0.03 + t, rng.uniform(0.2, 0.6) * math.exp(-t / 0.6))
    return fade(remove_dc(out), fade_out=0.4)


def coin_pop():
    """Tapping a falling red bag: a pop and a two-note coin ding."""
    rng = rng_for("redpackrain_click")
    out = [0.0] * samples(0.55)
    n = samples(0.04)
    mix_at(out, shaped(sweep_sine(320.0, 950.0, n, 0.012), decay_env(n, 0.015)), 0.0, 0.6)
    mix_at(out, highpass1(noise(samples(0.003), rng), 2500.0), 0.0, 0.3)
    b6, e7 = midi_hz(95), midi_hz(100)
    mix_at(out, modal([(b6, 0.05, 0.7), (b6 * 2.76, 0.02, 0.2)], samples(0.1)), 0.03)
    mix_at(out, modal([(e7, 0.16, 0.8), (e7 * 2.76, 0.05, 0.18), (e7 * 1.5, 0.08, 0.1)], samples(0.5)), 0.09)
    return fade(out, fade_out=0.08)


EFFECTS = {
    "btn": btn,
    "BtnClick": btn_click,
    "redpack_show": redpack_show,
    "boli": glass,
    "turn": wheel_ticks,
    "shoot": shoot,
    "shoot1": shoot1,
    "shoot2": shoot2,
    "wood": wood,
    "wood1": wood1,
    "tnt": tnt,
    "redpackrain_click": coin_pop,
}

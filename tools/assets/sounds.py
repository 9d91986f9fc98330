"""Synthesises assets/sounds/: one firing sound per outfit plus the hit, death, respawn and
interface click sounds. 44.1 kHz, 16-bit mono, peak -6 dBFS, faded edges.
"""

from __future__ import annotations

from svgtools import asset_path
from synth import (bandpass, drive, envelope, exp_decay, fade_edges, glide, highpass, lowpass, mix,
                   noise, silence, tone, tremolo, write_wav)


def chick():  # high chirpy blip rising
    return envelope(tremolo(tone(0.11, 2300, 3400, curve=0.7), 38, 0.35), 0.005, 0.1, 1.5)


def chicken():  # two quick clucks
    def cluck(hz):
        body = mix((0.7, tone(0.07, hz, hz * 0.75, "square")), (0.4, noise(0.07, 3)))
        return envelope(bandpass(body, 1100, 2.5), 0.004, 0.06, 2)
    return mix((1, cluck(720)), (0.9, cluck(820), 0.1))


def cow():  # low moo-ish pop
    body = lowpass(tone(0.3, 170, 125, "saw"), 700)
    return envelope(tremolo(body, 6, 0.25), 0.02, 0.28, 1.4)


def dog():  # bark-ish burst
    voice = mix((0.8, tone(0.17, 520, 300, "saw", curve=0.6)), (0.5, noise(0.17, 5)))
    return envelope(drive(bandpass(voice, 900, 1.3), 2.5), 0.006, 0.16, 1.8)


def duck():  # nasal quack
    buzz = tone(0.2, 380, 300, "square")
    return envelope(bandpass(bandpass(buzz, 1400, 3), 1400, 2), 0.01, 0.18, 1.3)


def elephant():  # deep thump with a short brassy trumpet on top
    thump = exp_decay(tone(0.35, 90, 45), 12)
    trumpet = envelope(lowpass(tone(0.22, 300, 420, "saw"), 1800), 0.03, 0.19, 1.2)
    return mix((1, thump), (0.35, trumpet, 0.03))


def giraffe():  # soft leafy whoosh
    swish = bandpass(noise(0.25, 7), 2200, 0.8)
    return envelope(swish, 0.08, 0.17, 1.5)


def goat():  # bleat: wavering tone
    bleat = lowpass(tone(0.3, 560, 470, "saw"), 2200)
    return envelope(tremolo(bleat, 28, 0.7), 0.015, 0.28, 1.2)


def gorilla():  # two chest thumps
    def thump():
        body = mix((1, tone(0.12, 120, 70)), (0.15, lowpass(noise(0.12, 9), 900)))
        return fade_edges(exp_decay(body, 28), 0.002)
    return mix((1, thump()), (0.85, thump(), 0.11))


def monkey():  # "ook" squeak up and down
    squeak = glide([(0, 700), (0.09, 1400), (0.18, 900)])
    return envelope(bandpass(squeak, 1100, 0.7), 0.01, 0.17, 1.3)


def horse():  # two hoof clops
    def clop(seed, hz):
        click = mix((1, tone(0.06, hz, hz * 0.9)), (0.6, noise(0.06, seed)))
        return fade_edges(exp_decay(bandpass(click, hz, 6), 60), 0.002)
    return mix((1, clop(11, 1150)), (0.9, clop(12, 950), 0.09))


def rabbit():  # quick soft pop
    return envelope(tone(0.1, 950, 260, curve=0.5), 0.003, 0.095, 2)


def rhino():  # heavy crunching thump
    thump = exp_decay(tone(0.25, 70, 40), 14)
    crunch = exp_decay(lowpass(noise(0.25, 13), 1400), 25)
    return drive(mix((1, thump), (0.5, crunch)), 1.8)


def snake():  # hiss
    hiss = highpass(noise(0.3, 17), 4500)
    return envelope(hiss, 0.04, 0.26, 1.1)


def zebra():  # bright zap
    zap = lowpass(tone(0.15, 1600, 280, "square", curve=0.6), 5000)
    return envelope(zap, 0.003, 0.145, 1.4)


def frog():  # croak: low pulse train with a rattle
    croak = bandpass(tone(0.25, 130, 105, "saw"), 500, 1.2)
    return envelope(drive(tremolo(croak, 34, 0.9), 3), 0.01, 0.24, 1.1)


def buffalo():  # double low stomp
    def stomp():
        body = mix((1, tone(0.14, 80, 48)), (0.25, lowpass(noise(0.14, 19), 500)))
        return fade_edges(exp_decay(body, 20), 0.002)
    return mix((1, stomp()), (0.8, stomp(), 0.12))


def walrus():  # low blubbery honk
    honk = lowpass(tone(0.3, 210, 160, "saw"), 900)
    return envelope(tremolo(honk, 14, 0.6), 0.02, 0.28, 1.3)


FIRE = {
    "Chick": chick, "Chicken": chicken, "Cow": cow, "Dog": dog, "Duck": duck,
    "Elephant": elephant, "Giraffe": giraffe, "Goat": goat, "Gorilla": gorilla,
    "Monkey": monkey, "Horse": horse, "Rabbit": rabbit, "Rhino": rhino, "Snake": snake,
    "Zebra": zebra, "Frog": frog, "Buffalo": buffalo, "Walrus": walrus,
}


def click():
    return exp_decay(mix((1, tone(0.035, 1800)), (0.3, highpass(noise(0.035, 21), 3000))), 120)


def hit():
    smack = exp_decay(lowpass(noise(0.14, 23), 2500), 30)
    thud = exp_decay(tone(0.14, 180, 90), 25)
    return mix((0.7, smack), (1, thud))


def death():
    fall = envelope(lowpass(tone(0.6, 520, 110, "saw", curve=0.8), 1600), 0.01, 0.59, 1.2)
    wobble = tremolo(fall, 9, 0.4)
    return mix((1, wobble), (0.3, exp_decay(lowpass(noise(0.6, 25), 600), 6)))


def respawn():
    notes = [523.25, 659.25, 783.99, 1046.5]  # C E G C rising
    parts = [(1, exp_decay(mix((1, tone(0.3, hz)), (0.25, tone(0.3, hz * 2))), 9), i * 0.08)
             for i, hz in enumerate(notes)]
    return mix(*parts, (0, silence(0.56)))


def main() -> None:
    for name, make in FIRE.items():
        write_wav(asset_path("sounds", "fire", f"{name}.wav"), make())
    write_wav(asset_path("sounds", "ui", "click.wav"), click())
    write_wav(asset_path("sounds", "hit.wav"), hit())
    write_wav(asset_path("sounds", "death.wav"), death())
    write_wav(asset_path("sounds", "respawn.wav"), respawn())


if __name__ == "__main__":
    main()

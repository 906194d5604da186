#!/usr/bin/env python3
"""Builds the game's placeholder sound clips (mono, 22050 Hz WAV). Run from this folder."""
import math, random, struct, wave, os

RATE = 22050
random.seed(7)

def write(path, samples, bits=16):
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(bits // 8); w.setframerate(RATE)
        if bits == 16:
            w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s)) * 32000)) for s in samples))
        else:
            w.writeframes(bytes(int(max(-1, min(1, s)) * 120 + 128) for s in samples))

def env(i, n, attack=0.01, release=0.3):
    t = i / RATE; d = n / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (d - t) / (release * d)) if release > 0 else 1.0
    return max(0.0, a * r)

def tone(freqs, dur, shape="sine", vol=0.6, slide=0.0, noise=0.0, release=0.3):
    n = int(dur * RATE); out = []; ph = 0.0
    for i in range(n):
        f = freqs[min(len(freqs) - 1, i * len(freqs) // n)] * (1 + slide * i / n)
        ph += 2 * math.pi * f / RATE
        s = math.sin(ph) if shape == "sine" else (1.0 if math.sin(ph) > 0 else -1.0) * 0.5 if shape == "square" else (2 * (ph / (2 * math.pi) % 1) - 1) * 0.6
        s = s * (1 - noise) + (random.random() * 2 - 1) * noise
        out.append(s * vol * env(i, n, release=release))
    return out

def thud(dur=0.25, low=90, vol=0.8): return tone([low], dur, noise=0.5, vol=vol, slide=-0.5, release=0.8)
def noise(dur, vol=0.5, release=0.5): return tone([200], dur, noise=1.0, vol=vol, release=release)

SFX = {
    "Energy1": tone([523, 659, 784], 0.45), "DynamiteExplosion": noise(1.2, 0.9, 0.9), "DetectorBeep": tone([1320], 0.12, "square", 0.4),
    "click": tone([1800], 0.04, "square", 0.3, release=0.5), "GetShovel": tone([392, 523, 659], 0.4, "saw"), "KnockDoor": thud(0.18, 140) + thud(0.18, 140),
    "Snore": tone([70], 1.2, "saw", 0.5, slide=0.3, noise=0.4, release=0.6), "OpenDoorSFX": tone([220], 0.6, "saw", 0.4, slide=0.6, noise=0.3),
    "CloseDoorSFX": thud(0.35, 110), "WalkInRoomSFX": thud(0.12, 180, 0.5) + [0.0] * 2000 + thud(0.12, 170, 0.5),
    "WalkOnDirt": noise(0.15, 0.35) + [0.0] * 1500 + noise(0.15, 0.35), "FlushToiletSFX": noise(1.1, 0.5, 0.7),
    "BellLunch": tone([880, 880, 660], 1.0, vol=0.6, release=0.7), "ScoopSoilSFX": noise(0.3, 0.5, 0.6), "LunchRing": tone([988, 784] * 3, 0.9, "square", 0.35),
    "PoliceWalk": thud(0.14, 120, 0.6) + [0.0] * 3000 + thud(0.14, 115, 0.6), "FlyPaper": tone([600], 0.35, noise=0.6, slide=0.8, vol=0.4),
    "GainToiletPapers": tone([659, 784, 988], 0.5), "CarpetSFX": noise(0.45, 0.35, 0.7), "BellWarning": tone([740, 0.1, 740], 0.6, "square", 0.4),
    "FillItemOnTable": tone([330, 392], 0.25, "saw", 0.4), "FillItemPolice": tone([392, 330], 0.3, "saw", 0.4),
    "LowEnergy": tone([330, 262], 0.5, "square", 0.35), "FullItemInventory": tone([262, 262, 196], 0.45, "square", 0.35),
    "EatingSoup": noise(0.2, 0.3) + [0.0] * 1200 + noise(0.2, 0.3), "MinusMoney": tone([494, 392], 0.35, "square", 0.35),
    "PunchSFX": thud(0.2, 80, 0.9), "JumpSFX": tone([300], 0.25, slide=1.0, vol=0.5), "IconUIfly": tone([1200], 0.2, slide=0.5, vol=0.35),
    "CanFall1": tone([1500, 1100, 1700], 0.35, "square", 0.3, noise=0.2), "Drinking2": tone([180], 0.6, noise=0.3, slide=0.4, vol=0.4),
    "MeetBoss": tone([196, 233, 294], 0.8, "saw", 0.45), "m_PlayerLongArgh": tone([220], 1.0, "saw", 0.5, slide=-0.3, noise=0.2),
    "m_Beep": tone([1000], 0.15, "square", 0.35), "m_Ready": tone([523, 659], 0.4), "m_Fight": tone([659, 880], 0.45, "saw", 0.5),
    "m_TableSlam": thud(0.3, 70, 1.0), "m_KO": tone([330, 220, 165], 0.8, "saw", 0.5), "m_PlayerArgh": tone([260], 0.4, "saw", 0.5, slide=-0.3, noise=0.2),
    "m_PlayerMhmm": tone([180, 200], 0.5, vol=0.45), "m_SayNo": tone([300, 220], 0.4, "square", 0.35),
    "F_CardCorrectChoose": tone([784, 1047], 0.3), "F_CardLoseGame": tone([392, 330, 262], 0.7, "square", 0.35),
    "F_CardWrongChoose": tone([220], 0.3, "square", 0.35), "F_ClickSound": tone([2000], 0.05, "square", 0.3, release=0.5),
    "F_FlipCard": noise(0.08, 0.4, 0.8), "Popsound": tone([900], 0.1, slide=0.6, vol=0.45), "SuccessSound": tone([523, 659, 784, 1047], 0.7),
    "LoseGame": tone([392, 349, 311, 262], 0.9, "saw", 0.4), "drum": thud(0.25, 60, 1.0),
    "GetItem": tone([880, 1175], 0.25, vol=0.5), "UnlockNewItem": tone([659, 880, 1319], 0.6), "Digging": noise(0.28, 0.45, 0.6),
    "Drill": tone([95], 0.8, "saw", 0.5, noise=0.35, release=0.1), "CardShuffle": noise(0.5, 0.3, 0.3),
    "SlotMachineLoadedCoin": tone([1568, 2093], 0.25, "square", 0.3), "Basketball_Success2": tone([659, 784, 1047], 0.5),
    "ballhit": thud(0.15, 150, 0.7), "throwBall": tone([400], 0.3, noise=0.5, slide=0.5, vol=0.35),
}

# The slot machine's own clips, made after the others so their noise does not shift.
SLOT = {
    "SlotMachineHandle": tone([180], 0.35, "saw", 0.45, slide=-0.4, noise=0.3) + thud(0.15, 90, 0.7),
    "SlotMachineReel": sum((tone([700 + 40 * (k % 3)], 0.05, "square", 0.22, release=0.6) + [0.0] * 600 for k in range(22)), []),
    "SlotMachineWin": tone([784, 988, 1175, 1568, 1175, 1568], 1.1, "square", 0.35, release=0.4),
    "SlotMachineBGM": sum((tone([f], 0.25, "sine", 0.18, release=0.5) for f in [392, 494, 587, 494, 440, 523, 659, 523] * 2), []),
    "SlotMachineAmbience": sum((tone([1200 + 300 * (k % 4)], 0.12, "sine", 0.08, release=0.7) + [0.0] * 3000 for k in range(12)), []),
}

# The basketball's bounce on the ground, made last for the same reason.
BALL = {"BallBounce": thud(0.18, 110, 0.8)}

# Four short background tracks, 8-bit to keep them small; each plays once and the playlist moves on.
SCALES = [[262, 330, 392, 523], [220, 262, 330, 440], [196, 247, 294, 392], [247, 294, 370, 494]]
def track(scale, seconds=7.5):
    out = []; beat = 0.25
    for b in range(int(seconds / beat)):
        f = scale[(b * 3 + b // 4) % len(scale)]
        bass = scale[0] / 2
        n = int(beat * RATE)
        for i in range(n):
            t = i / RATE
            s = 0.35 * math.sin(2 * math.pi * f * t) * math.exp(-4 * t) + 0.25 * math.sin(2 * math.pi * bass * t)
            out.append(s)
    fade = int(0.5 * RATE)
    for i in range(fade): out[-fade + i] *= 1 - i / fade
    return out

if __name__ == "__main__":
    for name, s in SFX.items(): write(os.path.join("SFX", name + ".wav"), s)
    for name, s in SLOT.items(): write(os.path.join("SFX", name + ".wav"), s)
    for name, s in BALL.items(): write(os.path.join("SFX", name + ".wav"), s)
    for i, sc in enumerate(SCALES, 1): write(os.path.join("Music", "BG%d.wav" % i), track(sc), bits=8)

#!/usr/bin/env python3
"""Writes the people's animation clips and controller under content/Resources/Animations/Figures, the screens'
show and hide under Animations/UI and the purchase pop under Animations/Effects.

The clips drive the pivots a Figure builds (Rig, Rig/Hips/LegL, ...): rotations in degrees, plus the
rig's height for bobbing. Angle conventions (left-handed, y up, +z forward): a negative x turn swings an
arm or leg forward, a positive x turn leans the torso or nods the head forward, a positive z turn raises
the right arm sideways (negative z the left), a positive y turn looks right.

Run from the repository root: python3 tools/figure-clips/generate.py
"""

import json
import math
import os

OUT = os.path.join("content", "Resources", "Animations", "Figures")
UI_OUT = os.path.join("content", "Resources", "Animations", "UI")
EFFECTS_OUT = os.path.join("content", "Resources", "Animations", "Effects")
CONFETTI = 20  # pieces in Prefabs/Effects/PurchasePop, named Confetti0, Confetti1, ...
LEG = 0.72  # typical leg length, for keeping the feet near the floor while the legs swing

RIG = "Rig"
TORSO = "Rig/Hips/Torso"
HEAD = "Rig/Hips/Torso/Head"
ARM_L = "Rig/Hips/Torso/ArmL"
ARM_R = "Rig/Hips/Torso/ArmR"
LEG_L = "Rig/Hips/LegL"
LEG_R = "Rig/Hips/LegR"
KNEE_L = "Rig/Hips/LegL/Knee"
KNEE_R = "Rig/Hips/LegR/Knee"
SIT_DROP = -0.15  # how far the rig sinks for a seat of a typical chair; the seated pose fits each chair and figure


def r(v):
    v = round(v, 4)
    return 0.0 if v == 0 else v


def wave(length, fn, samples=8):
    """Keys of a periodic function sampled evenly, with exact slopes: fn(t) -> (value, slope)."""
    keys = []
    for i in range(samples + 1):
        t = length * i / samples
        v, d = fn(t)
        keys.append([r(t), r(v), r(d), r(d)])
    return keys


def sine(length, amplitude, offset=0.0, phase=0.0, harmonic=1):
    w = 2 * math.pi * harmonic / length
    return lambda t: (offset + amplitude * math.sin(w * t + phase), amplitude * w * math.cos(w * t + phase))


def sine_squared(length, amplitude, offset=0.0):
    """offset + amplitude * sin^2(2 pi t / length): twice per cycle, as a body bobs once per step."""
    w = 2 * math.pi / length
    return lambda t: (offset + amplitude * math.sin(w * t) ** 2, amplitude * 2 * math.sin(w * t) * math.cos(w * t) * w)


def curve(path, prop, keys, interpolation="Smooth"):
    return {"path": path, "property": prop, "interpolation": interpolation, "keys": keys}


def held(path, prop, value, length):
    return curve(path, prop, [[0, r(value)], [r(length), r(value)]], "Linear")


def clip(name, length, loop, curves, events=None):
    data = {"name": name, "length": r(length), "loop": loop, "curves": curves}
    if events:
        data["events"] = events
    return data


def gait(length, leg, arm, bob_low, bob_high, lean, twist):
    """Legs swinging in opposition, arms against the legs, the body dipping when the legs are apart."""
    return [
        curve(LEG_L, "LocalEulerAngles.x", wave(length, sine(length, -leg))),
        curve(LEG_R, "LocalEulerAngles.x", wave(length, sine(length, leg))),
        curve(RIG, "LocalPosition.y", wave(length, sine_squared(length, bob_low - bob_high, bob_high), 16)),
        curve(TORSO, "LocalEulerAngles.x", wave(length, sine(length, 1.0, lean, 0.0, 2))),
        curve(TORSO, "LocalEulerAngles.y", wave(length, sine(length, twist))),
        curve(HEAD, "LocalEulerAngles.y", wave(length, sine(length, -twist * 0.6))),
    ] + ([
        curve(ARM_L, "LocalEulerAngles.x", wave(length, sine(length, arm))),
        curve(ARM_R, "LocalEulerAngles.x", wave(length, sine(length, -arm))),
        held(ARM_L, "LocalEulerAngles.z", -5, length),
        held(ARM_R, "LocalEulerAngles.z", 5, length),
    ] if arm is not None else [])


def carrying_arms(length, bounce, harmonic=2):
    """Both arms held forward under the stack, bouncing a little with the steps."""
    return [
        curve(ARM_L, "LocalEulerAngles.x", wave(length, sine(length, bounce, -66, 0.0, harmonic))),
        curve(ARM_R, "LocalEulerAngles.x", wave(length, sine(length, bounce, -66, 0.0, harmonic))),
        held(ARM_L, "LocalEulerAngles.z", 9, length),
        held(ARM_R, "LocalEulerAngles.z", -9, length),
    ]


def breathing(length, arms=True):
    curves = [
        curve(RIG, "LocalPosition.y", wave(length, sine(length, 0.006))),
        curve(TORSO, "LocalEulerAngles.x", wave(length, sine(length, 1.2))),
        curve(HEAD, "LocalEulerAngles.x", wave(length, sine(length, -1.0, 0.0, 0.6))),
    ]
    if arms:
        curves += [
            curve(ARM_L, "LocalEulerAngles.z", wave(length, sine(length, 1.5, -4))),
            curve(ARM_R, "LocalEulerAngles.z", wave(length, sine(length, -1.5, 4))),
        ]
    return curves


def keyed(path, prop, points):
    return curve(path, prop, [[r(t), r(v)] for t, v in points])


def drinking(length, rest=0):
    """A cup in hand: the right hand lifts it to the mouth from its rest angle and the head tips back to drink."""
    return breathing(length, arms=False) + [
        keyed(ARM_R, "LocalEulerAngles.x", [(0, rest), (0.7, -118), (1.0, -126), (1.4, -122), (1.8, -126), (2.5, rest), (length, rest)]),
        keyed(ARM_R, "LocalEulerAngles.z", [(0, 4), (0.7, -24), (1.8, -24), (2.5, 4), (length, 4)]),
        keyed(HEAD, "LocalEulerAngles.x", [(0, 0), (0.8, 0), (1.1, -12), (1.7, -12), (2.1, 0), (length, 0)]),
        held(ARM_L, "LocalEulerAngles.z", -4, length),
    ]


def sitting(length):
    """On a chair facing the table: hips sunk onto the seat, thighs forward, shins down, hands on the table's edge."""
    return [
        curve(RIG, "LocalPosition.y", wave(length, sine(length, 0.004, SIT_DROP))),
        held(LEG_L, "LocalEulerAngles.x", -80, length),
        held(LEG_R, "LocalEulerAngles.x", -77, length),
        held(LEG_L, "LocalEulerAngles.z", -4, length),
        held(LEG_R, "LocalEulerAngles.z", 4, length),
        held(KNEE_L, "LocalEulerAngles.x", 72, length),
        held(KNEE_R, "LocalEulerAngles.x", 70, length),
        curve(TORSO, "LocalEulerAngles.x", wave(length, sine(length, 1.0, 4))),
        curve(HEAD, "LocalEulerAngles.x", wave(length, sine(length, -1.0, 0.0, 0.6))),
        keyed(HEAD, "LocalEulerAngles.y", [(0, 0), (length * 0.3, 0), (length * 0.45, 14), (length * 0.7, 14), (length * 0.85, 0), (length, 0)]),
        curve(ARM_L, "LocalEulerAngles.x", wave(length, sine(length, 1.5, -38))),
        curve(ARM_R, "LocalEulerAngles.x", wave(length, sine(length, -1.5, -38))),
        held(ARM_L, "LocalEulerAngles.z", 8, length),
        held(ARM_R, "LocalEulerAngles.z", -8, length),
    ]


def layered(base, overlay, paths):
    """The base clip with the overlay's curves on the given parts (and their own properties) in place of its own."""
    taken = {(c["path"], c["property"]) for c in overlay if c["path"] in paths}
    kept = [c for c in base if (c["path"], c["property"]) not in taken]
    return kept + [c for c in overlay if (c["path"], c["property"]) in taken]


def clips():
    walk, run = 0.9, 0.56
    yield clip("Walking", walk, True, gait(walk, 24, 26, -0.062, 0.0, 3, 4))
    yield clip("Running", run, True, gait(run, 44, 58, -0.07, 0.02, 12, 7))
    yield clip("CarryWalk", walk, True, gait(walk, 22, None, -0.055, 0.0, 0, 3) + carrying_arms(walk, 3))
    yield clip("CarryRun", run, True, gait(run, 38, None, -0.07, 0.02, 7, 4) + carrying_arms(run, 5))
    yield clip("CarryIdle", 3.0, True, breathing(3.0, arms=False) + carrying_arms(3.0, 1.5, 1))

    yield clip("Idle", 3.0, True, breathing(3.0))
    yield clip("Idle2", 4.0, True, breathing(4.0) + [
        keyed(HEAD, "LocalEulerAngles.y", [(0, 0), (0.7, 24), (1.6, 24), (2.4, -20), (3.3, -20), (4.0, 0)]),
    ])
    yield clip("Idle3", 3.6, True, [
        curve(RIG, "LocalPosition.x", wave(3.6, sine(3.6, 0.018))),
        curve(RIG, "LocalPosition.y", wave(3.6, sine(3.6, 0.005, 0.0, 0.0, 2))),
        curve(TORSO, "LocalEulerAngles.z", wave(3.6, sine(3.6, -3))),
        curve(HEAD, "LocalEulerAngles.z", wave(3.6, sine(3.6, 2))),
        curve(ARM_L, "LocalEulerAngles.z", wave(3.6, sine(3.6, 2, -5))),
        curve(ARM_R, "LocalEulerAngles.z", wave(3.6, sine(3.6, 2, 5))),
        curve(ARM_L, "LocalEulerAngles.x", wave(3.6, sine(3.6, 3, 0.0, 1.0))),
    ])

    yield clip("Drinking", 3.2, True, drinking(3.2))

    yield clip("Sitting", 4.0, True, sitting(4.0))
    yield clip("SittingDrinking", 3.2, True, layered(sitting(3.2), drinking(3.2, rest=-38), (ARM_R, HEAD)))

    yield clip("OrderWave", 1.8, False, [
        keyed(ARM_R, "LocalEulerAngles.z", [(0, 4), (0.35, 148), (0.55, 168), (0.75, 138), (0.95, 168), (1.15, 138), (1.35, 150), (1.8, 4)]),
        keyed(ARM_R, "LocalEulerAngles.x", [(0, 0), (0.35, -12), (1.35, -12), (1.8, 0)]),
        keyed(HEAD, "LocalEulerAngles.z", [(0, 0), (0.4, -5), (1.4, -5), (1.8, 0)]),
        keyed(TORSO, "LocalEulerAngles.z", [(0, 0), (0.4, -3), (1.4, -3), (1.8, 0)]),
        held(ARM_L, "LocalEulerAngles.z", -4, 1.8),
    ])
    yield clip("OrderThink", 2.2, False, [
        keyed(ARM_R, "LocalEulerAngles.x", [(0, 0), (0.45, -108), (1.7, -108), (2.2, 0)]),
        keyed(ARM_R, "LocalEulerAngles.z", [(0, 4), (0.45, -38), (1.7, -38), (2.2, 4)]),
        keyed(ARM_L, "LocalEulerAngles.x", [(0, 0), (0.45, -40), (1.7, -40), (2.2, 0)]),
        keyed(ARM_L, "LocalEulerAngles.z", [(0, -4), (0.45, 40), (1.7, 40), (2.2, -4)]),
        keyed(HEAD, "LocalEulerAngles.x", [(0, 0), (0.5, -9), (1.6, -9), (2.2, 0)]),
        keyed(HEAD, "LocalEulerAngles.z", [(0, 0), (0.5, 9), (1.0, 6), (1.6, 9), (2.2, 0)]),
    ])
    yield clip("OrderPoint", 1.6, False, [
        keyed(ARM_R, "LocalEulerAngles.x", [(0, 0), (0.35, -84), (0.6, -90), (0.85, -84), (1.15, -88), (1.6, 0)]),
        keyed(ARM_R, "LocalEulerAngles.z", [(0, 4), (0.35, -8), (1.15, -8), (1.6, 4)]),
        keyed(HEAD, "LocalEulerAngles.x", [(0, 0), (0.35, 6), (1.15, 6), (1.6, 0)]),
        keyed(TORSO, "LocalEulerAngles.x", [(0, 0), (0.35, 4), (1.15, 4), (1.6, 0)]),
        held(ARM_L, "LocalEulerAngles.z", -4, 1.6),
    ])


def controller(names):
    idles = {"Idle", "Idle2", "Idle3", "CarryIdle"}
    states = []
    for name in names:
        state = {"name": name, "clip": "Animations/Figures/" + name}
        if name in idles:
            state["cycleOffsetParameter"] = "offset"
        states.append(state)
    return {
        "defaultState": "Idle",
        "parameters": [
            {"name": "offset", "type": "Float"},
            {"name": "state", "type": "Float"},
            {"name": "additionalState", "type": "Float"},
        ],
        "states": states,
    }


def screen_clips():
    """Show and hide of a screen: its own scale and the alpha of its root's fading component."""
    yield clip("Show", 0.3, False, [
        keyed("", "Alpha", [(0, 0), (0.18, 1), (0.3, 1)]),
        keyed("", "LocalScale.x", [(0, 0.86), (0.2, 1.03), (0.3, 1)]),
        keyed("", "LocalScale.y", [(0, 0.86), (0.2, 1.03), (0.3, 1)]),
    ])
    yield clip("Hide", 0.2, False, [
        keyed("", "Alpha", [(0, 1), (0.2, 0)]),
        keyed("", "LocalScale.x", [(0, 1), (0.2, 0.9)]),
        keyed("", "LocalScale.y", [(0, 1), (0.2, 0.9)]),
    ])


def effect_clips():
    """The pop of a purchase: a flash, a ring running out over the floor, and confetti thrown up that falls back."""
    length = 1.1
    curves = [
        keyed("Flash", "LocalScale.x", [(0, 0.3), (0.18, 3.0), (0.34, 3.4)]),
        keyed("Flash", "LocalScale.y", [(0, 0.3), (0.18, 3.0), (0.34, 3.4)]),
        keyed("Flash", "LocalScale.z", [(0, 0.3), (0.18, 3.0), (0.34, 3.4)]),
        keyed("Flash", "Color.a", [(0, 0.85), (0.1, 0.7), (0.34, 0)]),
        keyed("Ring", "LocalScale.x", [(0, 0.4), (0.6, 3.6)]),
        keyed("Ring", "LocalScale.z", [(0, 0.4), (0.6, 3.6)]),
        keyed("Ring", "Color.a", [(0, 0.95), (0.6, 0)]),
    ]
    times = [0, 0.12, 0.3, 0.5, 0.7, 0.9, 1.0]
    for i in range(CONFETTI):
        angle = 2 * math.pi * (i + 0.35 * (i % 3)) / CONFETTI
        reach = 1.1 + 0.6 * ((i * 7) % 5) / 4
        rise = 4.2 + 1.0 * ((i * 5) % 3) / 2
        path = "Confetti%d" % i
        xs, ys, zs = [], [], []
        for t in times:
            out = reach * (1 - math.exp(-3.2 * t))
            xs.append((t, math.cos(angle) * out))
            zs.append((t, math.sin(angle) * out))
            ys.append((t, max(0.06, 0.6 + rise * t - 5.2 * t * t)))
        spin = 540 + 180 * (i % 4)
        curves += [
            keyed(path, "LocalPosition.x", xs),
            keyed(path, "LocalPosition.y", ys),
            keyed(path, "LocalPosition.z", zs),
            curve(path, "LocalEulerAngles.x", [[0, 0], [1.0, r(spin)]], "Linear"),
            curve(path, "LocalEulerAngles.z", [[0, r(30 * i)], [1.0, r(30 * i + spin * 0.6)]], "Linear"),
            keyed(path, "LocalScale.x", [(0, 0), (0.06, 1), (0.9, 1), (length, 0)]),
            keyed(path, "LocalScale.y", [(0, 0), (0.06, 1), (0.9, 1), (length, 0)]),
            keyed(path, "LocalScale.z", [(0, 0), (0.06, 1), (0.9, 1), (length, 0)]),
        ]
    yield clip("PurchasePop", length, False, curves)


def write(folder, name, data):
    os.makedirs(folder, exist_ok=True)
    with open(os.path.join(folder, name), "w", encoding="utf-8", newline="\n") as f:
        f.write(compact(data))
        f.write("\n")


def compact(data):
    """Pretty JSON with each key array on one line, so clip files stay readable and diffable."""
    text = json.dumps(data, indent=2)
    out, buffer, depth = [], None, 0
    for line in text.split("\n"):
        stripped = line.strip()
        if buffer is not None:
            buffer.append(stripped)
            depth += stripped.count("[") - stripped.count("]")
            if depth <= 0:
                joined = " ".join(buffer).replace("[ ", "[").replace(" ]", "]")
                out.append(joined)
                buffer = None
            continue
        if stripped.startswith("[") and not stripped.startswith("[]") and line.rstrip().endswith("["):
            # An inner array that opens a key: gather until it closes.
            buffer, depth = [line.rstrip()], 1
            continue
        out.append(line)
    return "\n".join(out)


def main():
    names = []
    for data in clips():
        names.append(data["name"])
        write(OUT, data["name"] + ".clip.json", data)
    write(OUT, "Person.controller.json", controller(names))
    for data in screen_clips():
        write(UI_OUT, data["name"] + ".clip.json", data)
    for data in effect_clips():
        write(EFFECTS_OUT, data["name"] + ".clip.json", data)
        write(EFFECTS_OUT, data["name"] + ".controller.json", {"states": [{"name": data["name"], "clip": "Animations/Effects/" + data["name"]}]})
    write(UI_OUT, "Screen.controller.json", {
        "states": [
            {"name": "Show", "clip": "Animations/UI/Show"},
            {"name": "Hide", "clip": "Animations/UI/Hide"},
        ],
    })


if __name__ == "__main__":
    main()

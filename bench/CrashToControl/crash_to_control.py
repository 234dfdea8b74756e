#!/usr/bin/env python3
"""Crash to control, read off headless traces: how long from the frame the torso meets the ground to the first
frame in which a tap is the new run's own (its touch is logged by the controller of the freshly loaded scene).

Each path is played by an input script: a jump that never grabs (so the figure falls), then the keys of the path,
pressed as soon as they can act (a player who reacts at once). Three passes per path: find the crash, find the
scene load that the keys lead to, then tap from that load on until a tap is taken.

    python3 bench/CrashToControl/crash_to_control.py [--bin PATH] [--paths retry,rules]

--bin defaults to this checkout's Release build (dotnet build src/Desktop -c Release first); give an older build's
binary for a before/after.
"""
import argparse
import json
import os
import subprocess
import sys
import tempfile

FRAME = 1 / 60
HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_BIN = os.path.join(HERE, "..", "..", "src", "Desktop", "bin", "Release", "net10.0", "cloudhook")
JUMP = "0.5 press 960 540\n0.6 release\n"

# What each path presses after the crash: (seconds after the crash, key). The rules' endless path waits for the
# offer (3.5 s of play, then time stops 0.25 s later), declines it (the ring on the offer: down to NO THANKS),
# and takes PLAY AGAIN on the end card, a key every 0.1 s from the moment the offer shows; the level's rule path
# presses nothing (the level reloads by itself).
CRASH_WAIT = 3.5
PATHS = {
    ("SampleScene", "rules"): [(CRASH_WAIT + 0.05, "down"), (CRASH_WAIT + 0.15, "down"),
                               (CRASH_WAIT + 0.25, "enter"), (CRASH_WAIT + 0.35, "enter")],
    ("SampleScene", "retry"): [(FRAME, "retry")],
    ("L3", "rules"): [],
    ("L3", "retry"): [(FRAME, "retry")],
}


def run(binary, scene, script, seconds):
    with tempfile.TemporaryDirectory(prefix="crash-to-control-") as tmp:
        inp = os.path.join(tmp, "input.txt")
        trace = os.path.join(tmp, "trace.jsonl")
        with open(inp, "w") as f:
            f.write(script)
        subprocess.run([binary, "--headless", "--scene", scene, "--seconds", str(seconds), "--seed", "1",
                        "--input", inp, "--trace", trace, "--data-dir", os.path.join(tmp, "data"), "--quiet"],
                       check=True, stdout=subprocess.DEVNULL)
        with open(trace) as f:
            return [json.loads(line) for line in f if line.strip()]


def crash_time(lines):
    return next(l["t"] for l in lines if l.get("msg") == "SendingGO")


def load_after(lines, t):
    return next(l["t"] for l in lines if "scene" in l and "end" not in l and l["t"] > t)


def measure(binary, scene, path):
    keys = PATHS[(scene, path)]
    crash = crash_time(run(binary, scene, JUMP, 10))
    script = JUMP + "".join(f"{crash + dt:.4f} key {k}\n" for dt, k in keys)
    load = load_after(run(binary, scene, script, crash + 10), crash)
    # Tap every few frames from the load on; the first tap the new scene's controller logs is control back.
    taps = "".join(f"{load + i * 3 * FRAME:.4f} press 960 540\n{load + (i * 3 + 1) * FRAME:.4f} release\n" for i in range(40))
    lines = run(binary, scene, script + taps, load + 3)
    taken = next(l["t"] for l in lines if "msg" in l and l["t"] >= load and l["msg"].startswith("(960.00"))
    return crash, load, taken


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--bin", default=DEFAULT_BIN)
    ap.add_argument("--paths", default="rules,retry")
    a = ap.parse_args()
    for scene in ("SampleScene", "L3"):
        for path in a.paths.split(","):
            if (scene, path) not in PATHS:
                continue
            try:
                crash, load, taken = measure(a.bin, scene, path)
            except (StopIteration, subprocess.CalledProcessError) as e:
                print(f"{scene:12} {path:6} could not be measured ({type(e).__name__})")
                continue
            print(f"{scene:12} {path:6} crash {crash:7.4f} s  load +{load - crash:6.4f} s  control +{taken - crash:6.4f} s"
                  f"  (load to control {round((taken - load) / FRAME)} frames)")
    return 0


if __name__ == "__main__":
    sys.exit(main())

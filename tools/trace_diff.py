#!/usr/bin/env python3
"""Compares two headless traces of the same play (same scene, seed, input and size), the second made with objects
that the first's build lacked (a new button, a ghost). Every log line and scene load must match to the byte; the
closing snapshot must hold every object of the first trace, in the same order and with the same values, and
objects of its own only under the names given with --extra (for each, by its name alone).

    python3 tools/trace_diff.py before.jsonl after.jsonl --extra RetryButton,Arrow,Tip,retryfade

Exit status 0 when the traces agree, 1 with the first differences printed when they do not.
"""
import argparse
import json
import sys


def read(path):
    lines, end = [], None
    with open(path) as f:
        for raw in f:
            if not raw.strip():
                continue
            item = json.loads(raw)
            if item.get("end"):
                end = item
            else:
                lines.append(raw.rstrip("\n"))
    return lines, end


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("before")
    ap.add_argument("after")
    ap.add_argument("--extra", default="", help="comma-separated names of objects only the second trace may have")
    a = ap.parse_args()
    extra = {n for n in a.extra.split(",") if n}
    before, end_a = read(a.before)
    after, end_b = read(a.after)
    problems = []
    for i, (x, y) in enumerate(zip(before, after)):
        if x != y:
            problems.append(f"line {i + 1}:\n  before {x}\n  after  {y}")
            break
    if len(before) != len(after):
        problems.append(f"{len(before)} log and scene lines before, {len(after)} after")
    if (end_a is None) != (end_b is None):
        problems.append("one trace has no closing snapshot")
    elif end_a is not None:
        for key in ("t", "scene", "timeScale"):
            if end_a[key] != end_b[key]:
                problems.append(f"closing {key}: {end_a[key]} before, {end_b[key]} after")
        # Objects of the listed names that the first trace also has must be there too, in their place.
        old = end_a["objects"]
        j = 0
        for o in end_b["objects"]:
            if j < len(old) and o == old[j]:
                j += 1
            elif o["name"] not in extra:
                problems.append(f"closing snapshot: {json.dumps(o)} is not the first trace's next object"
                                f" ({json.dumps(old[j]) if j < len(old) else 'none left'})")
                break
        if j < len(old) and not problems:
            problems.append(f"closing snapshot: the first trace's {json.dumps(old[j])} is missing")
        added = len(end_b["objects"]) - len(old)
        print(f"{len(before)} lines alike; closing snapshot: {len(old)} objects alike, {added} of the listed names added")
    for p in problems:
        print(p)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())

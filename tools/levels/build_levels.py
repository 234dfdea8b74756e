#!/usr/bin/env python3
"""Writes the twenty level scenes, the level HUD, win card, level fade and level select fragments.

The anchors of every level are placed by hand in LEVELS below; this script only wraps them in the objects every
level needs, so the JSON it writes is what ships (content/ is the source of truth; run this again after an edit).
"""
import json, os, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

# Each level: (idea, anchors); the finish line stands FINISH_AFTER past the last anchor.
# Anchors: ("c", x, y) cloud, ("s", x, y) small cloud, ("t", x, y) tiny cloud, ("b", x) building on the ground,
# ("h", x, y) hot-air balloon (it drifts left 3.5 units a second from the level's load and is gone after 25 s).
FINISH_AFTER = 14


def row(kind, x0, dx, ys):
    return [(kind, x0 + dx * i, y) for i, y in enumerate(ys)]


LEVELS = [
    # 1: one idea only, big clouds at one height: hook, swing, let go, hook again.
    ("The long first swing", row("c", 14, 18, [27, 28, 27, 28, 27, 28, 27, 28])),
    # 2: clouds a little apart and higher every other time: a late release carries further.
    ("Let go on the upswing", row("c", 14, 21, [27, 30, 27, 31, 28, 31, 28, 30])),
    # 3: smaller clouds closer together: short, quick ropes.
    ("A chain of small clouds", [("c", 14, 27)] + row("s", 28, 13, [27, 28, 27, 28, 27, 28, 27, 28, 27, 28])),
    # 4: a breather after the chain.
    ("Breather: wide sky", row("c", 14, 19, [27, 28, 28, 27, 28, 27, 28, 28])),
    # 5: two holes in the sky that only a fast release crosses.
    ("The gap only momentum crosses", row("c", 14, 19, [27, 28, 29]) + row("c", 82, 19, [29, 28]) + row("c", 138, 19, [30, 28, 28])),
    # 6: every cloud higher than the last, then a gentle way down.
    ("The climb", row("c", 14, 18, [27, 28, 29.5, 31, 32.5, 34]) + row("c", 132, 18, [33, 31.5, 30, 28.5])),
    # 7: breather: an even rhythm.
    ("Breather: steady rhythm", row("c", 14, 18, [27, 28, 28, 28, 28, 28, 28, 28, 28, 28])),
    # 8: balloons drift in toward the player where the clouds run out.
    ("Anchors that drift", row("c", 14, 19, [27, 28]) + row("c", 62, 19, [28]) + [("h", 120, 30), ("h", 150, 31), ("h", 185, 30)] + row("t", 162, 21, [27, 27, 27, 27])),
    # 9: towers stand in the way; swing from their roofs or over them.
    ("A building to swing around", row("c", 14, 19, [27, 28]) + [("b", 50)] + row("s", 70, 20, [29, 28]) + [("b", 107)] + row("s", 128, 20, [29, 28]) + row("s", 190, 20, [30]) + [("b", 210)] + row("s", 230, 19, [29, 28])),
    # 10: breather: a long easy run.
    ("Breather: the long way home", row("c", 14, 18, [27, 28, 29, 27, 28, 29, 27, 28, 29, 28, 27, 28])),
    # 11: a low ceiling: small clouds low down, nothing above them.
    ("A low ceiling of clouds", row("c", 14, 19, [27, 27]) + row("t", 50, 12, [24, 23, 23, 23, 23, 23]) + row("t", 138, 12, [24, 24, 23, 23]) + [("c", 210, 27), ("c", 228, 28)]),
    # 12: small clouds spread wide.
    ("Small clouds, big gaps", [("c", 14, 27)] + row("t", 32, 17, [28, 29, 28, 29]) + row("t", 125, 17, [29, 29, 28]) + row("t", 201, 17, [29, 28, 29, 28])),
    # 13: breather: clouds, one tower.
    ("Breather: clouds and towers", row("c", 14, 19, [27, 28, 28]) + [("b", 69)] + row("s", 89, 19, [28, 28, 27]) + row("s", 159, 19, [28, 28, 27, 28, 28])),
    # 14: a climb that buys the height for one long glide.
    ("The long glide", row("c", 14, 18, [27, 29, 31, 33, 35]) + row("s", 127, 19, [31, 29, 28]) + row("s", 205, 19, [29, 28, 28, 28])),
    # 15: up high, then balloons drifting in over a thin sky.
    ("Climb to the drifting sky", row("c", 14, 18, [27, 29, 31, 32]) + [("h", 200, 33), ("h", 240, 32)] + row("t", 115, 31, [30, 29, 28]) + row("t", 215, 21, [28, 27, 27, 27, 27])),
    # 16: breather: a calm run of smaller clouds.
    ("Breather: a calm run", row("s", 14, 17, [27, 28, 27, 28, 27, 28]) + row("s", 126, 17, [27, 28, 27, 28, 27, 28, 27, 28])),
    # 17: towers under a low roof of small clouds.
    ("Towers and a low roof", row("c", 14, 19, [27, 27]) + [("b", 50)] + row("t", 70, 12, [24, 24, 24, 24, 24]) + [("b", 134)] + row("s", 150, 19, [28, 28]) + row("t", 207, 13, [27, 28, 27, 28, 27, 28]) + [("b", 292)] + row("s", 312, 19, [28]) + row("s", 366, 19, [29, 28])),
    # 18: tiny clouds that climb and drop.
    ("Tiny clouds up and down", [("c", 14, 27)] + row("t", 28, 19, [27, 28, 29.5, 28, 27, 26.5, 27.5, 29, 30, 29, 28, 27, 28, 29]) + row("t", 311, 19, [30.5, 31.5, 30.5, 29, 28, 27, 28, 29, 28, 27, 28, 29, 28])),
    # 19: breather: last light before the end.
    ("Breather: last light", row("s", 14, 18, [27, 28, 28, 28, 29, 28, 28, 27, 28]) + row("s", 190, 18, [29, 29, 28, 28, 28, 27, 28, 28, 28])),
    # 20: everything at once: climb, small clouds, a tower, a gap, a drifting balloon, a low roof, tiny clouds.
    ("Everything at once", row("c", 14, 18, [27, 29, 31]) + row("s", 70, 14, [31, 30, 29]) + [("b", 114)] + row("c", 134, 19, [29, 28])
     + row("c", 208, 19, [29, 28]) + [("h", 250, 31)] + row("t", 252, 13, [24, 24, 24, 24]) + row("t", 310, 12, [27, 28, 29, 28, 27, 28]) + [("b", 392)] + row("s", 408, 19, [28, 28, 27]) + row("t", 465, 12, [27, 28, 29, 28])),
]


# Par per level (seconds, ropes): the exact level bot's time with 30 percent to spare, rounded up to 5 s (at most 85 s), and its
# ropes plus two; a competent player earns the time star with a clean run. Measured with bench/LevelBench.
PAR = [(25, 11), (30, 11), (30, 13), (30, 11), (25, 11), (35, 13), (30, 12), (35, 13), (30, 12), (40, 14), (35, 13), (35, 14), (35, 14), (35, 14), (45, 15), (45, 16), (45, 18), (85, 31), (55, 21), (75, 29)]


def write(path, comment, data):
    with open(path, "w") as f:
        f.write("// " + comment + "\n")
        json.dump(data, f, indent=1)
        f.write("\n")


def rect(anchor, pos, size, pivot=None):
    r = {"type": "UiRect", "Anchor": anchor, "Position": pos, "Size": size}
    if pivot: r["Pivot"] = pivot
    return r


def text(t, size, colour="#ffffff", **kw):
    return dict({"type": "UiText", "Text": t, "FontSize": size, "Colour": colour}, **kw)


def image(colour, shape=None, **kw):
    d = {"type": "UiImage", "Colour": colour}
    if shape: d["Shape"] = shape
    d.update(kw)
    return d


def star_row(name, pos, size, gap):
    return {"name": name, "components": [rect([0.5, 0.5], pos, [gap * 3, size]),
            ], "children": [
        {"name": f"Star{i}", "components": [rect([0.5, 0.5], [(i - 2) * gap, 0], [size, size]), image("#ffffff30", "Circle")]}
        for i in (1, 2, 3)]}


def with_view(row, view):
    row["components"].append(view)
    return row


def stars_view(path, level=None):
    v = {"type": "StarsView", "Star1": path + "/Star1", "Star2": path + "/Star2", "Star3": path + "/Star3"}
    if level: v["Level"] = level
    return v


def level_hud():
    return {"objects": [{"name": "LevelHud", "components": [{"type": "UiRect", "Stretch": True}], "children": [
        {"name": "Progress", "components": [rect([0.5, 1], [0, -62], [900, 34], [0.5, 1]),
                                            image("#0b1a3a66", "Rounded", CornerRadius=17)], "children": [
            {"name": "Fill", "components": [{"type": "UiRect", "Stretch": True},
                                            image("#ffd25e", "Rounded", CornerRadius=17, FillMethod="Horizontal", FillAmount=0)]},
            {"name": "FlagA", "components": [rect([1, 0.5], [22, 8], [18, 18]), image("#ffffff")]},
            {"name": "FlagB", "components": [rect([1, 0.5], [40, 8], [18, 18]), image("#1b1b1b")]},
            {"name": "FlagC", "components": [rect([1, 0.5], [22, -10], [18, 18]), image("#1b1b1b")]},
            {"name": "FlagD", "components": [rect([1, 0.5], [40, -10], [18, 18]), image("#ffffff")]},
        ]},
        {"name": "PauseButton", "components": [rect([0, 1], [40, -40], [120, 120], [0, 1]), image("#0b1a3a80", "Circle"),
            {"type": "UiButton", "OnClick": [
                {"target": "Scripts Holder", "component": "IPlayControls", "method": "GamePause"},
                {"target": "HUD/PauseScreen", "component": "UiScreen", "method": "Show"}]}], "children": [
            {"name": "BarL", "components": [rect([0.5, 0.5], [-16, 0], [18, 56]), image("#ffffff", "Rounded", CornerRadius=6)]},
            {"name": "BarR", "components": [rect([0.5, 0.5], [16, 0], [18, 56]), image("#ffffff", "Rounded", CornerRadius=6)]},
        ]},
    ]}]}


def level_complete():
    # Above the level's fade, so the world goes dark behind the card while the card stays up until the next level.
    card = "WinCanvas/LevelComplete/Card"
    return {"objects": [{"name": "WinCanvas", "components": [{"type": "Canvas", "SortOrder": 70}], "children": [
        {"name": "WinFlash", "active": False, "components": [{"type": "UiRect", "Stretch": True}, image("#ffffff", Alpha=0),
            {"type": "Animator", "DefaultState": "Flash", "States": [{"Name": "Flash", "Duration": 0.6, "AlphaFrom": 0.85, "AlphaTo": 0,
                "Events": [{"Time": 0.2, "Call": {"target": "Scripts Holder", "component": "lvlSwingScript", "method": "Lvlwin"}}]}]}]},
        {"name": "LevelComplete", "active": False, "components": [{"type": "UiRect", "Stretch": True}, image("#0b143080")], "children": [
            {"name": "Card", "components": [rect([0.5, 0.5], [0, 0], [900, 560]), image("#1f3566", "Rounded", CornerRadius=48)], "children": [
                {"name": "Title", "components": [rect([0.5, 1], [0, -100], [860, 120]), text("LEVEL COMPLETE", 88, "#ffd25e")]},
                with_view(star_row("Stars", [0, 10], 110, 150), stars_view(card + "/Stars")),
                {"name": "Summary", "components": [rect([0.5, 0], [0, 150], [860, 70]), text("", 48, "#d8e4ff")]},
                {"name": "Hint", "components": [rect([0.5, 0], [0, 70], [860, 60]), text("next level coming up", 36, "#9fb3e0")]},
            ]}]},
    ]}]}


def level_fade():
    return {"objects": [{"name": "LevelFade", "components": [{"type": "Canvas", "SortOrder": 60}], "children": [
        {"name": "ScreenTransitionb", "components": [{"type": "UiRect", "Stretch": True}, image("#000000", Alpha=0),
            {"type": "Animator", "States": [{"Name": "ScreenDarkAnim", "Duration": 1.2, "AlphaFrom": 0, "AlphaTo": 1}]}]}]}]}


def level_select():
    buttons = []
    for n in range(1, 21):
        col, row = (n - 1) % 5, (n - 1) // 5
        name = f"L{n}"
        buttons.append({"name": name, "components": [
            rect([0.5, 0.5], [(col - 2) * 230, 250 - row * 190], [190, 160]),
            image("#ffb43b", "Rounded", CornerRadius=30),
            {"type": "UiButton", "Interactable": False, "OnClick": [{"target": "SceneManager", "component": "SceneChanger", "method": "Loadlvl"}]},
            {"type": "CheckLock", "go": "SceneManager"},
            dict(stars_view(f"LevelSelect/Grid/{name}/Stars", name), Lit="#fffbe6", Dim="#3a220030"),
        ], "children": [
            {"name": "Text", "active": False, "components": [rect([0.5, 0.5], [0, 18], [180, 90]), text(str(n), 72, "#3a2200", Shadow=False)]},
            {"name": "LockBodyI", "components": [rect([0.5, 0.5], [0, 12], [60, 50]), image("#3c4a73", "Rounded", CornerRadius=10)], "children": [
                {"name": "Shackle", "components": [rect([0.5, 1], [0, 22], [44, 44]), image("#3c4a73", "Ring")]}]},
            dict(star_row("Stars", [0, -52], 30, 40)),
        ]})
    # Its own canvas at the scene's root, hidden: the menu shows it later, so the scene manager has loaded the saved
    # list before any button looks at it.
    return {"objects": [{"name": "LevelSelect", "active": False, "components": [{"type": "Canvas", "SortOrder": 20}, {"type": "UiScreen"}], "children": [
        {"name": "Backdrop", "components": [{"type": "UiRect", "Stretch": True}, image("#0b1430")]},
        {"name": "Title", "components": [rect([0.5, 1], [0, -80], [1200, 120]), text("CHOOSE A LEVEL", 84, "#ffd25e")]},
        {"name": "Grid", "components": [{"type": "UiRect", "Stretch": True}], "children": buttons},
        {"name": "BackButton", "components": [rect([0.5, 0], [0, 70], [420, 110]), image("#6fa8ff", "Rounded", CornerRadius=34),
            {"type": "UiButton", "OnClick": [{"target": "LevelSelect", "component": "UiScreen", "method": "Hide"}]}], "children": [
            {"name": "Label", "components": [{"type": "UiRect", "Stretch": True}, text("BACK", 50, "#0b1a3a")]}]},
    ]}]}


def finish_line(x, par_s, par_r):
    squares = []
    for i in range(24):
        for j in range(2):
            squares.append({"name": f"Sq{i}_{j}", "position": [-0.6 + 1.2 * j, 0.6 + 1.2 * i], "components": [
                {"type": "ShapeRenderer", "Shape": "Box", "Size": [1.2, 1.2], "Colour": "#ffffff" if (i + j) % 2 == 0 else "#1b1b1b", "Layer": 1}]})
    return {"name": "FinishLine", "position": [x, 0, 0], "components": [
        {"type": "BoxCollider", "IsTrigger": True, "Size": [2.4, 90], "Offset": [0, 35]},
        {"type": "FinishLvl", "fade": "WinCanvas/WinFlash"},
        {"type": "LevelPar", "ParSeconds": par_s, "ParRopes": par_r},
        {"type": "LevelScore", "Par": "FinishLine", "Stars": "WinCanvas/LevelComplete/Card/Stars", "Summary": "WinCanvas/LevelComplete/Card/Summary"},
    ], "children": [{"name": "Chequers", "children": squares},
                    {"name": "PoleTop", "position": [0, 30], "components": [{"type": "ShapeRenderer", "Shape": "Circle", "Size": [1.6, 1.6], "Colour": "#ff5a4e", "Layer": 1}]}]}


def anchor(i, a):
    kind = a[0]
    if kind == "c": return {"name": f"Cloud {i}", "template": "Cloud", "position": [a[1], a[2], 1]}
    if kind == "s": return {"name": f"Cloud {i}", "template": "Cloud", "position": [a[1], a[2], 1], "scale": [1.05, 1.05]}
    if kind == "t": return {"name": f"Cloud {i}", "template": "Cloud", "position": [a[1], a[2], 1], "scale": [0.75, 0.75]}
    if kind == "b": return {"name": f"Building {i}", "template": "Building1", "position": [a[1], 0.8, 1]}
    if kind == "h": return {"name": f"Balloon {i}", "template": "HotAir", "position": [a[1], a[2], 1]}
    raise ValueError(a)


def level(n, idea, par_s, par_r, anchors):
    name = f"L{n}"
    # Balloons drift away, so the finish is measured from the anchors that stay. One more cloud stands past the line:
    # a figure that lands on the last cloud still has something ahead to swing over the line by.
    finish = max(a[1] for a in anchors if a[0] != "h") + FINISH_AFTER
    anchors = anchors + [("c", finish + 12, 28)]
    controller = {"type": "lvlSwingScript", "Cloud": "Cloud", "Swinger": "Swinger", "PlayerGameObject": "Player",
                  "MCamera": "Main Camera", "lineRenderer": "Rope", "swingjump": [12, 12], "StartJump": [1400, 2200],
                  "StartRotate": 40, "Fill": "HUD/LevelHud/Progress/Fill", "fadetoblack": "Fade/fadetoblack",
                  "LvlWinMenu": "WinCanvas/LevelComplete"}
    hud_children = [{"include": "LevelHud"}, {"include": "PauseScreen"}]
    objects = [
        {"name": "Main Camera", "tag": "MainCamera", "position": [10, 21.8, -10], "components": [
            {"type": "Camera", "OrthographicSize": 18, "SkyTop": "#3f86e0", "SkyBottom": "#cdeaff"},
            {"type": "CameraFollow", "offset": [10, 4, -10]}]},
        {"include": "Sky"},
        {"name": "Terrain", "components": [{"type": "TerrainGenerator", "BaseHeight": -3}]},
        {"name": "Rope", "components": [{"type": "LineRenderer", "Width": 0.09, "Colour": "#3b2a1e", "Layer": 7}]},
        {"name": "Anchors", "children": [anchor(i + 1, a) for i, a in enumerate(anchors)]},
        finish_line(finish, par_s, par_r),
        {"name": "Scripts Holder", "components": [controller]},
        # Focus loss pauses through the level's pause button; Space, Enter or the pad's A hook as a tap would.
        {"name": "HUD", "components": [{"type": "Canvas"}, {"type": "BackAction", "Buttons": ["HUD/PauseScreen/ResumeButton", "HUD/LevelHud/PauseButton"]},
                                       {"type": "FocusPause", "PauseButton": "HUD/LevelHud/PauseButton"}, {"type": "KeyHook"}],
         "children": hud_children},
        {"include": "Fade"},
        {"include": "LevelFade"},
        {"include": "LevelComplete"},
    ]
    if n == 1:
        controller["arrow"] = "Arrow"
        controller["tutorialtext"] = "HUD/Prompt"
        objects.insert(5, {"name": "Arrow", "active": False, "position": [14, 31.5, 0], "components": [
            {"type": "ShapeRenderer", "Shape": "Polygon", "Points": [[-1.2, 1.6], [1.2, 1.6], [1.2, 0.4], [2.2, 0.4], [0, -1.6], [-2.2, 0.4], [-1.2, 0.4]], "Colour": "#ff5a4e", "Outline": "#7a1f18", "OutlineWidth": 0.12, "Layer": 6}]})
        hud_children.insert(1, {"name": "Prompt", "components": [rect([0.5, 0], [0, 120], [1600, 100], [0.5, 0]), text("TAP ANYWHERE TO JUMP", 56, "#ffd25e")]})
    # the level's own title under the progress bar
    title = {"name": "LevelTitle", "components": [rect([0.5, 1], [0, -112], [1200, 60], [0.5, 1]), text(f"LEVEL {n}  -  {idea.upper()}", 40, "#ffffff")]}
    hud_children.append(title)
    write(os.path.join(CONTENT, "scenes", name + ".json"), f"Level {n}: {idea.lower()}.", {"physics": {"gravity": [0, -11]}, "objects": objects})


def main():
    write(os.path.join(CONTENT, "fragments", "LevelHud.json"), "A level's progress bar toward the finish line and its pause button.", level_hud())
    write(os.path.join(CONTENT, "fragments", "LevelComplete.json"), "The flash at the finish line and the win card with this run's stars.", level_complete())
    write(os.path.join(CONTENT, "fragments", "LevelFade.json"), "The fade a finished level plays before the next one loads.", level_fade())
    write(os.path.join(CONTENT, "fragments", "LevelSelect.json"), "The level select: twenty buttons, built locked, opened by the unlocked list.", level_select())
    for n, (idea, anchors) in enumerate(LEVELS, start=1):
        level(n, idea, PAR[n - 1][0], PAR[n - 1][1], anchors)


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Writes the twenty level scenes, the level HUD, win card, level fade and level select fragments.

The anchors of every level are placed by hand in LEVELS below; this script only wraps them in the objects every
level needs, so the JSON it writes is what ships (content/ is the source of truth; run this again after an edit).
"""
import json, os, sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

# Each level: (idea, finish x, par seconds, par ropes, anchors). Anchors: ("c", x, y) cloud, ("s", x, y) small cloud,
# ("b", x) building standing on the ground, ("h", x, y) hot-air balloon (drifts left 3.5 u/s from the start).
LEVELS = [
    ("The long first swing", 96, 30, 5, [("c", 14, 27), ("c", 34, 28), ("c", 54, 27), ("c", 74, 28)]),
    ("Let go on the upswing", 120, 32, 6, [("c", 14, 27), ("c", 36, 29), ("c", 58, 27), ("c", 80, 29), ("c", 100, 28)]),
    ("A chain of small clouds", 130, 36, 9, [("c", 14, 27)] + [("s", 28 + 11 * i, 27 + (i % 2)) for i in range(9)]),
    ("Breather: wide sky", 110, 28, 5, [("c", 14, 27), ("c", 33, 28), ("c", 53, 28), ("c", 73, 27), ("c", 92, 28)]),
    ("The gap only momentum crosses", 150, 40, 7, [("c", 14, 27), ("c", 32, 28), ("c", 50, 29), ("c", 86, 29), ("c", 105, 27), ("c", 126, 28)]),
    ("The climb", 140, 40, 7, [("c", 14, 27), ("c", 32, 29), ("c", 50, 31), ("c", 68, 33), ("c", 86, 35), ("c", 104, 33), ("c", 122, 31)]),
    ("Breather: steady rhythm", 130, 34, 7, [("c", 14, 27)] + [("c", 30 + 17 * i, 28) for i in range(6)]),
    ("Anchors that drift", 150, 42, 8, [("c", 14, 27), ("c", 32, 28), ("h", 80, 30), ("h", 125, 31), ("h", 170, 30), ("c", 128, 28)]),
    ("A building to swing around", 150, 42, 7, [("c", 14, 27), ("c", 32, 28), ("b", 56), ("c", 80, 29), ("c", 98, 28), ("b", 118), ("c", 136, 28)]),
    ("Breather: the long way home", 150, 40, 8, [("c", 14, 27)] + [("c", 32 + 16 * i, 27 + (i % 3)) for i in range(7)]),
    ("A low ceiling of clouds", 170, 50, 10, [("c", 14, 27), ("c", 32, 27)] + [("s", 46 + 12 * i, 23) for i in range(8)] + [("c", 148, 27)]),
    ("Small clouds, big gaps", 180, 50, 9, [("c", 14, 27)] + [("s", 30 + 15 * i, 28 + (i % 2)) for i in range(9)] + [("c", 165, 28)]),
    ("Breather: clouds and towers", 170, 46, 8, [("c", 14, 27), ("c", 32, 28), ("c", 50, 28), ("b", 74), ("c", 96, 28), ("c", 114, 28), ("c", 132, 27), ("c", 150, 28)]),
    ("The long glide", 200, 55, 8, [("c", 14, 27), ("c", 32, 29), ("c", 50, 31), ("c", 68, 33), ("c", 102, 30), ("c", 120, 28), ("c", 150, 29), ("c", 170, 28), ("c", 186, 28)]),
    ("Climb to the drifting sky", 200, 60, 10, [("c", 14, 27), ("c", 32, 29), ("c", 50, 31), ("c", 68, 32), ("h", 120, 33), ("h", 160, 32), ("c", 120, 30), ("c", 140, 29), ("c", 160, 28), ("c", 180, 28)]),
    ("Breather: a calm run", 180, 50, 9, [("c", 14, 27)] + [("c", 30 + 16 * i, 28 - (i % 2)) for i in range(9)]),
    ("Towers and a low roof", 220, 65, 12, [("c", 14, 27), ("c", 32, 27), ("b", 56), ("s", 76, 24), ("s", 88, 24), ("s", 100, 24), ("b", 122), ("c", 144, 28), ("s", 160, 27), ("s", 172, 28), ("c", 188, 28), ("c", 204, 28)]),
    ("Small clouds up and down", 230, 70, 13, [("c", 14, 27)] + [("s", 28 + 13 * i, 27 + (2 if i % 4 == 1 else (-1 if i % 4 == 3 else 0))) for i in range(14)] + [("c", 214, 28)]),
    ("Breather: last light", 200, 56, 10, [("c", 14, 27)] + [("c", 30 + 16 * i, 28) for i in range(11)]),
    ("Everything at once", 260, 85, 15, [("c", 14, 27), ("c", 32, 29), ("c", 50, 31), ("s", 64, 31), ("s", 76, 30), ("b", 98), ("c", 120, 28), ("c", 154, 29), ("h", 200, 31), ("s", 172, 27), ("s", 184, 24), ("s", 196, 24), ("b", 220), ("c", 240, 28)]),
]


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
    card = "HUD/LevelComplete/Card"
    return {"objects": [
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
    ]}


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
            stars_view(f"LevelSelect/Grid/{name}/Stars", name),
        ], "children": [
            {"name": "Text", "active": False, "components": [rect([0.5, 0.5], [0, 18], [180, 90]), text(str(n), 72, "#3a2200", Shadow=False)]},
            {"name": "LockBodyI", "components": [rect([0.5, 0.5], [0, 12], [60, 50]), image("#3c4a73", "Rounded", CornerRadius=10)], "children": [
                {"name": "Shackle", "components": [rect([0.5, 1], [0, 22], [44, 44]), image("#3c4a73", "Ring")]}]},
            dict(star_row("Stars", [0, -52], 30, 40)),
        ]})
    # Its own canvas at the scene's root, hidden: the menu shows it later, so the scene manager has loaded the saved
    # list before any button looks at it.
    return {"objects": [{"name": "LevelSelect", "active": False, "components": [{"type": "Canvas", "SortOrder": 20}, {"type": "UiScreen"}], "children": [
        {"name": "Backdrop", "components": [{"type": "UiRect", "Stretch": True}, image("#0b1430e8")]},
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
        {"type": "FinishLvl", "fade": "HUD/WinFlash"},
        {"type": "LevelPar", "ParSeconds": par_s, "ParRopes": par_r},
        {"type": "LevelScore", "Par": "FinishLine", "Stars": "HUD/LevelComplete/Card/Stars", "Summary": "HUD/LevelComplete/Card/Summary"},
    ], "children": [{"name": "Chequers", "children": squares},
                    {"name": "PoleTop", "position": [0, 30], "components": [{"type": "ShapeRenderer", "Shape": "Circle", "Size": [1.6, 1.6], "Colour": "#ff5a4e", "Layer": 1}]}]}


def anchor(i, a):
    kind = a[0]
    if kind == "c": return {"name": f"Cloud {i}", "template": "Cloud", "position": [a[1], a[2], 1]}
    if kind == "s": return {"name": f"Cloud {i}", "template": "Cloud", "position": [a[1], a[2], 1], "scale": [0.9, 0.9]}
    if kind == "b": return {"name": f"Building {i}", "template": "Building1", "position": [a[1], 0.8, 1]}
    if kind == "h": return {"name": f"Balloon {i}", "template": "HotAir", "position": [a[1], a[2], 1]}
    raise ValueError(a)


def level(n, idea, finish, par_s, par_r, anchors):
    name = f"L{n}"
    controller = {"type": "lvlSwingScript", "Cloud": "Cloud", "Swinger": "Swinger", "PlayerGameObject": "Player",
                  "MCamera": "Main Camera", "lineRenderer": "Rope", "swingjump": [12, 12], "StartJump": [1400, 2200],
                  "StartRotate": 40, "Fill": "HUD/LevelHud/Progress/Fill", "fadetoblack": "Fade/fadetoblack",
                  "LvlWinMenu": "HUD/LevelComplete"}
    hud_children = [{"include": "LevelHud"}, {"include": "PauseScreen"}, {"include": "LevelComplete"}]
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
        {"name": "HUD", "components": [{"type": "Canvas"}, {"type": "BackAction", "Buttons": ["HUD/PauseScreen/ResumeButton", "HUD/LevelHud/PauseButton"]}],
         "children": hud_children},
        {"include": "Fade"},
        {"include": "LevelFade"},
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
    for n, (idea, finish, par_s, par_r, anchors) in enumerate(LEVELS, start=1):
        level(n, idea, finish, par_s, par_r, anchors)


if __name__ == "__main__":
    main()

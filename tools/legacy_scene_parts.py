"""Pieces the older levels' scene scripts share: boxes, the HUD line, full-screen screens."""
import json, pathlib

SCENES = pathlib.Path(__file__).resolve().parent.parent / "content" / "scenes"

def box(name, pos, scale, color, layer="Walls", tag=None, collider=True):
    o = {"name": name, "layer": layer, "position": pos, "scale": scale,
         "components": [{"type": "MeshRenderer", "Shape": "Box", "Color": color}]}
    if collider: o["components"].append({"type": "BoxCollider"})
    if tag: o["tag"] = tag
    return o

def lamp(name, pos, color, intensity, range_, static=True):
    return {"name": name, "position": pos, "components": [{"type": "Light", "Type": "Point", "Color": color, "Intensity": intensity, "Range": range_, "Static": static}]}

def hud():
    return [{"id": "hud", "prefab": "level_hud", "set": {"GameManagerController.PVSO": "data:persistent_values",
             "GameManagerController.winScreenLevelLabel": "Win", "GameManagerController.deathScreenLevelLabel": "Death",
             "struggle:GrimtartGUIController.grimtartCamera": "#heldCamera"}},
            {"id": "heldCamera", "name": "HeldCamera", "active": False}]

def screen(id_, name, color, title, line):
    return {"id": id_, "name": name, "active": False,
            "components": [{"type": "Image", "Color": color, "AnchorMin": [0, 0], "AnchorMax": [1, 1], "OffsetMin": [0, 0], "OffsetMax": [0, 0]}],
            "children": [{"name": "Title", "components": [{"type": "Text", "Content": title, "FontSize": 84, "Color": [0.95, 0.88, 0.78, 1],
                            "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "OffsetMin": [-560, -120], "OffsetMax": [560, -20]}]},
                         {"name": "Line", "components": [{"type": "Text", "Content": line, "FontSize": 30, "Color": [0.8, 0.72, 0.66, 1],
                            "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "OffsetMin": [-560, 10], "OffsetMax": [560, 60]}]}]}

def write(name, header, objects):
    path = SCENES / f"{name}.scene.json"
    comment = "".join(f"// {line}\n" for line in header.strip().splitlines())
    comment += f"// Written by tools/{pathlib.Path(__import__('sys').argv[0]).name}; change the script, not this file.\n"
    path.write_text(comment + json.dumps({"name": name, "objects": objects}, indent=1) + "\n")
    print(path)

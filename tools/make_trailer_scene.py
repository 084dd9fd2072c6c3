#!/usr/bin/env python3
"""Writes content/scenes/Trailer.scene.json: a staged shot for the trailer, outside the level
select. A walker comes down a lit stone corridor to its mark and strikes there, while a second
one, close to the camera, strikes two seconds after the shot starts; the title follows."""
from legacy_scene_parts import box, lamp, write

objects = [box("Floor", [0, -0.1, 0], [6, 0.2, 24], "#302c29", "Ground", "Ground"),
           box("WallWest", [-3, 1.6, 0], [0.3, 3.2, 24], "#4d4a47"), box("WallEast", [3, 1.6, 0], [0.3, 3.2, 24], "#4d4a47"),
           box("WallFar", [0, 1.6, -12], [6, 3.2, 0.3], "#4d4a47"), box("Ceiling", [0, 3.3, 0], [6, 0.2, 24], "#1d1b1a"),
           lamp("TorchFar", [-2.6, 2.3, -8], "#ffa860", 1.3, 9), lamp("TorchMid", [2.6, 2.3, 0], "#ffa860", 1.6, 10),
           lamp("TorchNear", [2.6, 2.3, 7.5], "#ff8a70", 1.8, 10),
           {"name": "Main Camera", "tag": "MainCamera", "position": [0.6, 1.6, 10], "rotation": [4, 180, 0], "components": [{"type": "Camera", "FieldOfView": 55}]},
           {"id": "mark", "name": "Mark", "position": [0, 0, 3]}]
model = {"name": "Model", "children": [
    {"name": "Shroud", "position": [0, 1, 0], "components": [{"type": "MeshRenderer", "Shape": "Capsule", "Size": [0.6, 1.8, 0.45], "Color": [0.34, 0.34, 0.36]}]},
    {"name": "Head", "position": [0, 2.0, 0.12], "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Size": [0.3, 0.36, 0.3], "Color": [0.6, 0.58, 0.55]}]},
    {"name": "ArmL", "position": [-0.36, 1.65, 0.05], "components": [{"type": "MeshRenderer", "Shape": "Box", "Center": [0, -0.5, 0], "Size": [0.09, 1.0, 0.09], "Color": [0.4, 0.39, 0.38]}]},
    {"name": "ArmR", "position": [0.36, 1.65, 0.05], "components": [{"type": "MeshRenderer", "Shape": "Box", "Center": [0, -0.5, 0], "Size": [0.09, 1.0, 0.09], "Color": [0.4, 0.39, 0.38]}]}]}
objects.append({"id": "walker", "name": "Walker", "layer": "Enemy", "position": [0, 0, -9], "components": [
    {"type": "NavAgent", "Speed": 1.4, "AngularSpeed": 240, "Acceleration": 6, "Radius": 0.35, "Height": 2},
    {"type": "Animator", "Controller": "animator:walker"},
    {"type": "AudioSource", "MaxDistance": 24},
    {"type": "EnemyMoveToPositionController", "goalPos": "#mark"},
    {"type": "MorwenFinalKill", "m_SFXAttack": "sound:death_hit", "waitingTime": 9}], "children": [model]})
objects.append({"id": "attacker", "name": "Attacker", "layer": "Enemy", "position": [-1.1, 0, 5.2], "rotation": [0, 20, 0], "components": [
    {"type": "Animator", "Controller": "animator:walker"},
    {"type": "AudioSource", "MaxDistance": 24},
    {"type": "MorwenFinalKill", "m_SFXAttack": "sound:stab", "waitingTime": 2}], "children": [model]})
objects.append({"name": "Director", "components": [{"type": "TransitionScreenController", "m_NextSceneIndex": 0, "m_Time2Wait": 12}]})
objects.append({"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
    {"name": "Back", "components": [{"type": "Button", "Label": "BACK", "FontSize": 22, "IsCancel": True, "Color": [0, 0, 0, 0.4],
        "AnchorMin": [0, 0], "AnchorMax": [0, 0], "OffsetMin": [20, 20], "OffsetMax": [140, 60],
        "OnClick": [{"target": "#director", "call": "TransitionScreenController.LoadSceneZero"}]}]}]})
objects[-2]["id"] = "director"
write("Trailer", "The trailer's staged shot (not in the level select): a walker comes down the corridor\nto its mark and strikes at 9 s; the one by the camera strikes two seconds in. Back to the title after 12 s.", objects)

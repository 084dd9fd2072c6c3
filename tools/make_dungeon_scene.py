#!/usr/bin/env python3
"""Writes content/scenes/Dungeon.scene.json: a stone hall with three rooms off it (west,
east through doors the warden opens after a wait, north through a low arch it waits under),
the red, blue and green keys appearing in their rooms, and the barred gate with its three
coloured locks to the south."""
from legacy_scene_parts import box, lamp, hud, write

STONE, FLOOR, CEIL = "#4d4a47", "#302c29", "#1d1b1a"
H = 3.2

def wall(name, a, b, fixed, along_x, height=H, bottom=0.0, color=STONE):
    mid, length = (a + b) / 2, abs(b - a)
    y = bottom + height / 2
    pos = [mid, y, fixed] if along_x else [fixed, y, mid]
    scale = [length + 0.3, height, 0.3] if along_x else [0.3, height, length + 0.3]
    return box(name, [round(v, 3) for v in pos], [round(v, 3) for v in scale], color)

walls = [
    # the hall, x -6..6, z -6..6, an opening in each wall
    wall("HallSouthW", -6, -0.6, -6, True), wall("HallSouthE", 0.6, 6, -6, True), wall("HallSouthLintel", -0.6, 0.6, -6, True, 1.0, 2.2),
    wall("HallNorthW", -6, -0.8, 6, True), wall("HallNorthE", 0.8, 6, 6, True),
    wall("HallWestS", -6, -0.6, -6, False), wall("HallWestN", 0.6, 6, -6, False), wall("HallWestLintel", -0.6, 0.6, -6, False, 1.0, 2.2),
    wall("HallEastS", -6, -0.6, 6, False), wall("HallEastN", 0.6, 6, 6, False), wall("HallEastLintel", -0.6, 0.6, 6, False, 1.0, 2.2),
    # west room x -16..-6, east room x 6..16, both z -4..4
    wall("WestSouth", -16, -6, -4, True), wall("WestNorth", -16, -6, 4, True), wall("WestEnd", -4, 4, -16, False),
    wall("EastSouth", 6, 16, -4, True), wall("EastNorth", 6, 16, 4, True), wall("EastEnd", -4, 4, 16, False),
    # north room x -4..4, z 6..16
    wall("NorthWest", 6, 16, -4, False), wall("NorthEast", 6, 16, 4, False), wall("NorthEnd", -4, 4, 16, True),
    # the way out behind the gate
    wall("LaneWest", -10, -6, -1.5, False), wall("LaneEast", -10, -6, 1.5, False), wall("LaneEnd", -1.5, 1.5, -10, True),
]
# The low arch into the north room: hunters and the warden crouch under it, the player too.
walls.append(box("LowArch", [0, 2.275, 6], [1.6, 1.85, 0.3], "#5a5550", "Props"))

floors = [box("HallFloor", [0, -0.1, 0], [12.3, 0.2, 12.3], FLOOR, "Ground", "Ground"),
          box("WestFloor", [-11, -0.1, 0], [10, 0.2, 8.3], FLOOR, "Ground", "Ground"),
          box("EastFloor", [11, -0.1, 0], [10, 0.2, 8.3], FLOOR, "Ground", "Ground"),
          box("NorthFloor", [0, -0.1, 11], [8.3, 0.2, 10], FLOOR, "Ground", "Ground"),
          box("LaneFloor", [0, -0.1, -8], [3.3, 0.2, 4], FLOOR, "Ground", "Ground")]
ceilings = [box(n, p, s, CEIL) for n, p, s in (("HallCeiling", [0, H + 0.1, 0], [12.3, 0.2, 12.3]), ("WestCeiling", [-11, H + 0.1, 0], [10, 0.2, 8.3]),
            ("EastCeiling", [11, H + 0.1, 0], [10, 0.2, 8.3]), ("NorthCeiling", [0, H + 0.1, 11], [8.3, 0.2, 10]), ("LaneCeiling", [0, H + 0.1, -8], [3.3, 0.2, 4]))]

objects = [{"name": "Floors", "children": floors}, {"name": "Walls", "children": walls}, {"name": "Ceilings", "children": ceilings},
           lamp("HallTorch", [-5.5, 2.3, -5.5], "#ffa860", 1.3, 11), lamp("HallTorch2", [5.5, 2.3, 5.5], "#ffa860", 1.1, 10),
           lamp("WestTorch", [-15.5, 2.3, 0], "#ff8a70", 1.2, 10), lamp("EastTorch", [15.5, 2.3, 0], "#90ff90", 1.0, 10),
           lamp("NorthTorch", [0, 2.3, 15.5], "#90a8ff", 1.2, 10), lamp("GateLamp", [0, 2.4, -8.5], "#ffd49a", 1.0, 6)]

objects.append({"id": "dungeon", "name": "DungeonLevelManager", "components": [
    {"type": "AudioSource", "SpatialBlend": 0},
    {"type": "DungeonLevelManager", "m_RedKey": "#redKey", "m_BlueKey": "#blueKey", "m_GreenKey": "#greenKey",
     "m_RKeyIcon": "#redIcon", "m_BKeyIcon": "#blueIcon", "m_GKeyIcon": "#greenIcon",
     "m_GetKeySFX": "sound:pickup", "m_LockDownSFX": "sound:lock_down", "m_DoorLockedSFX": "sound:locked_door"}]})
objects += hud()
icons = []
for k, (name, sprite) in enumerate((("redIcon", "key_red"), ("blueIcon", "key_blue"), ("greenIcon", "key_green"))):
    icons.append({"id": name, "name": name[0].upper() + name[1:], "active": False, "components": [
        {"type": "Image", "Sprite": sprite, "AnchorMin": [1, 0], "AnchorMax": [1, 0], "OffsetMin": [-236 + 54 * k, 76], "OffsetMax": [-186 + 54 * k, 126]}]})
objects.append({"name": "KeyIcons", "components": [{"type": "Canvas"}], "children": icons})

objects += [{"id": "start", "name": "PlayerStart", "position": [0, 0.05, -4.5]},
            {"prefab": "player", "id": "player", "position": [0, 0.05, -4.5]}]
objects.append({"prefab": "warden", "id": "warden", "position": [0, 0, 13], "rotation": [0, 180, 0],
    "set": {"DungeonMorwenController.m_StartPosition": "#wardenStart",
            "DungeonMorwenController.m_PlayerCaughtEvents": [
                {"target": "#player/Player", "call": "SceneObject.SetActive", "arg": False},
                {"target": "#hud", "call": "GameManagerController.ResetGame"}]}})
objects.append({"id": "wardenStart", "name": "WardenStart", "position": [0, 0, 13]})
for k, (x, z) in enumerate([(-4, 4), (4, -3), (-12, 0), (12, 0), (0, 12), (-3, -3)]):
    objects.append({"name": f"Waypoint{k + 1}", "tag": "Waypoint", "position": [x, 0, z]})

# Key spawn points in the order the keys take them: red 0-2 (west), blue 3-4 (north), green 5-7 (east).
for k, (x, z) in enumerate([(-14.5, -2.5), (-14.5, 2.5), (-10, 0), (-2.5, 14.5), (2.5, 14.5), (14.5, -2.5), (14.5, 2.5), (10, 3)]):
    objects.append({"name": f"KeySpawner{k}", "tag": "KeySpawner", "position": [x, 1.1, z]})
for name, index, colour, glow in (("redKey", 0, "#d92a1e", "#3a0a06"), ("blueKey", 1, "#2f6ce8", "#08163a"), ("greenKey", 2, "#34c44a", "#0a3010")):
    objects.append({"prefab": "dungeon_key", "id": name, "name": name[0].upper() + name[1:], "active": False, "position": [0, -20, 0],
                    "set": {"KeyController.m_KeyIndex": index, "Model/Bow:MeshRenderer.Color": colour, "Model/Bow:MeshRenderer.Emission": glow}})

# Doors to the west and east rooms; a volume at each tells the warden's relay it stands at a door.
for name, x, yaw in (("westDoor", -6, 90), ("eastDoor", 6, -90)):
    hinge_z = 0.6 if yaw == 90 else -0.6
    objects.append({"prefab": "door", "id": name, "position": [x, 0, hinge_z], "rotation": [0, yaw, 0], "set": {"Leaf:DoorController.openRotation": [0, -90, 0]}})
    objects.append({"id": name + "Relay", "name": name[0].upper() + name[1:] + "Relay", "layer": "Triggers", "position": [x, 0, 0], "components": [
        {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 1, 0], "Size": [2.4, 2, 1.4]},
        {"type": "TriggerZoneController", "triggererObjectLabel": "Enemy", "m_ReceiverTriggeredEvent": [
            {"target": "#warden", "call": "EnemyDoorTriggerController.InteractingWithDoor"},
            {"target": "#" + name + "Relay", "call": "TriggerZoneController.ResetTrigger"}]}]})
# Under the low arch the warden stops a while, then walks on to another waypoint.
objects.append({"id": "archRelay", "name": "LowArchVolume", "layer": "Triggers", "position": [0, 0, 6], "components": [
    {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 1, 0], "Size": [1.6, 2, 1.2]},
    {"type": "EnemyLowArchTriggerController"},
    {"type": "TriggerZoneController", "triggererObjectLabel": "Enemy", "m_ReceiverTriggeredEvent": [
        {"target": "#warden", "call": "EnemyDoorTriggerController.SetLowArchWait"},
        {"target": "#archRelay", "call": "TriggerZoneController.ResetTrigger"}]}]})
objects.append({"prefab": "crouch_zone", "position": [0, 0, 6], "scale": [1, 1, 1.6]})

# The gate: bars in the south opening, held by three coloured locks; all three off lets the player out.
locks = []
for k, (colour, x, y) in enumerate((("#d92a1e", -0.35, 1.35), ("#2f6ce8", 0, 1.0), ("#34c44a", 0.35, 1.35))):
    locks.append({"name": ["RedLock", "BlueLock", "GreenLock"][k], "tag": "Lock", "layer": "Props", "position": [x, y, 0.12], "components": [
        {"type": "MeshRenderer", "Shape": "Box", "Size": [0.22, 0.24, 0.1], "Color": colour, "Emission": "#100808"},
        {"type": "BoxCollider", "Size": [0.22, 0.24, 0.1]},
        {"type": "FinalLockController", "m_KeyIndex": k, "m_FinalDoor": "#gate"}],
        "children": [{"name": "Shackle", "position": [0, 0.16, 0], "scale": [0.14, 0.1, 0.03], "components": [{"type": "MeshRenderer", "Shape": "Box", "Color": "#202020"}]}]})
bars = [box(f"Bar{k}", [round(-0.5 + 0.2 * k, 2), 1.1, 0], [0.05, 2.2, 0.05], "#2a2826", "Walls", collider=False) for k in range(6)]
objects.append({"id": "gate", "name": "Gate", "position": [0, 0, -6], "components": [
    {"type": "DungeonGateController", "m_AllLocksRemovedEvents": [
        {"target": "#bars", "call": "SceneObject.SetActive", "arg": False},
        {"target": "#hud", "call": "GameManagerController.DisplayHintText", "arg": "The last lock falls. The gate swings free."}]}],
    "children": [{"id": "bars", "name": "Bars", "layer": "Walls", "components": [{"type": "BoxCollider", "Center": [0, 1.1, 0], "Size": [1.2, 2.2, 0.1]},
                                                                              {"type": "NavObstacle", "Center": [0, 1.1, 0], "Size": [1.2, 2.2, 0.3]}],
                  "children": bars + locks}]})
objects.append({"id": "exit", "name": "Exit", "layer": "Triggers", "position": [0, 0, -8.5], "components": [
    {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 1, 0], "Size": [2.6, 2, 1.6]},
    {"type": "TriggerZoneController", "m_ReceiverTriggeredEvent": [{"target": "#hud", "call": "GameManagerController.WinGame"}]}]})
objects.append({"name": "Sign", "position": [0, 1.9, -5.8], "rotation": [0, 0, 0], "components": [
    {"type": "WorldText", "Text": "THREE KEYS  THREE LOCKS", "Size": 0.16, "Color": "#e8dcc0", "Alignment": "Center"}]})
write("Dungeon", "The three-key dungeon: a hall with three rooms off it. A second in, the red key\nappears in the west room, the blue in the north (under the low arch), the green in the\neast. The warden walks them all; it waits at the doors, then opens them, and stops under\nthe arch. The three locks on the barred gate to the south come off with their keys.", objects)

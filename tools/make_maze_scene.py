#!/usr/bin/env python3
"""Writes content/scenes/Maze.scene.json: an 8 by 8 hedge maze carved by a seeded walk,
the player at its south-west corner, the way out through two locked gates in the north-east,
keys on the maze's dead ends, a trophy at its heart and the walker among the hedges."""
import random
from legacy_scene_parts import box, lamp, hud, screen, write

N, S = 8, 3.2
X0 = Z0 = -N * S / 2
HEDGE, HEIGHT, THICK = "#355f2e", 2.6, 0.3

def centre(i, j):
    return [round(X0 + (i + 0.5) * S, 3), 0, round(Z0 + (j + 0.5) * S, 3)]

rng = random.Random(21)
open_e = [[False] * N for _ in range(N)]   # wall east of (i, j) removed
open_n = [[False] * N for _ in range(N)]   # wall north of (i, j) removed
seen, stack = {(0, 0)}, [(0, 0)]
while stack:
    i, j = stack[-1]
    steps = [(di, dj) for di, dj in ((1, 0), (-1, 0), (0, 1), (0, -1)) if 0 <= i + di < N and 0 <= j + dj < N and (i + di, j + dj) not in seen]
    if not steps:
        stack.pop(); continue
    di, dj = rng.choice(steps)
    ni, nj = i + di, j + dj
    if di == 1: open_e[i][j] = True
    if di == -1: open_e[ni][nj] = True
    if dj == 1: open_n[i][j] = True
    if dj == -1: open_n[ni][nj] = True
    seen.add((ni, nj)); stack.append((ni, nj))

walls = []
def run(name, a, b, fixed, horizontal):
    length = (b - a) * S
    mid = X0 + (a + b) / 2 * S if horizontal else Z0 + (a + b) / 2 * S
    pos = [round(mid, 3), HEIGHT / 2, round(fixed, 3)] if horizontal else [round(fixed, 3), HEIGHT / 2, round(mid, 3)]
    scale = [round(length + THICK, 3), HEIGHT, THICK] if horizontal else [THICK, HEIGHT, round(length + THICK, 3)]
    walls.append(box(name, pos, scale, HEDGE))

# Inner walls, merged along each line.
for j in range(N - 1):
    i = 0
    while i < N:
        if open_n[i][j]: i += 1; continue
        a = i
        while i < N and not open_n[i][j]: i += 1
        run(f"HedgeRow{j}_{a}", a, i, Z0 + (j + 1) * S, True)
for i in range(N - 1):
    j = 0
    while j < N:
        if open_e[i][j]: j += 1; continue
        a = j
        while j < N and not open_e[i][j]: j += 1
        run(f"HedgeCol{i}_{a}", a, j, X0 + (i + 1) * S, False)
# Outer walls: the north one leaves a door gap at the north-east cell.
edge = N * S / 2
gap_left, gap_right = edge - S + 1.0, edge - S + 2.2
walls += [box("OuterSouth", [0, HEIGHT / 2, -edge], [N * S + THICK, HEIGHT, THICK], HEDGE),
          box("OuterWest", [-edge, HEIGHT / 2, 0], [THICK, HEIGHT, N * S + THICK], HEDGE),
          box("OuterEast", [edge, HEIGHT / 2, 0], [THICK, HEIGHT, N * S + THICK], HEDGE),
          box("OuterNorthWest", [round((-edge + gap_left) / 2, 3), HEIGHT / 2, edge], [round(gap_left + edge, 3), HEIGHT, THICK], HEDGE),
          box("OuterNorthEast", [round((gap_right + edge) / 2, 3), HEIGHT / 2, edge], [round(edge - gap_right, 3), HEIGHT, THICK], HEDGE)]
# The way out: a walled lane north of the gap, a second gate half-way, the end beyond.
lane_x0, lane_x1 = edge - S, edge
walls += [box("LaneWest", [lane_x0, HEIGHT / 2, edge + S], [THICK, HEIGHT, 2 * S], "#3b3a36"),
          box("LaneEast", [lane_x1, HEIGHT / 2, edge + S], [THICK, HEIGHT, 2 * S], "#3b3a36"),
          box("LaneEnd", [edge - S / 2, HEIGHT / 2, edge + 2 * S], [S + THICK, HEIGHT, THICK], "#3b3a36"),
          box("LaneGateWest", [round((lane_x0 + gap_left) / 2, 3), HEIGHT / 2, edge + S], [round(gap_left - lane_x0, 3), HEIGHT, THICK], "#3b3a36"),
          box("LaneGateEast", [round((gap_right + lane_x1) / 2, 3), HEIGHT / 2, edge + S], [round(lane_x1 - gap_right, 3), HEIGHT, THICK], "#3b3a36")]

def degree(i, j):
    exits = (open_e[i][j]) + (i > 0 and open_e[i - 1][j]) + (open_n[i][j]) + (j > 0 and open_n[i][j - 1])
    return exits
dead_ends = [(i, j) for i in range(N) for j in range(N) if degree(i, j) == 1 and (i, j) not in ((0, 0), (N - 1, N - 1))]
rng.shuffle(dead_ends)
spots = dead_ends[:6]
while len(spots) < 6:
    spots.append((rng.randrange(N), rng.randrange(N)))

objects = [box("Ground", [0, -0.1, 3.2], [N * S + 2, 0.2, N * S + 9], "#2e2a22", "Ground", "Ground"),
           {"name": "Hedges", "children": walls},
           lamp("Moonlight", [0, 16, -4], "#8fa5d8", 2.4, 44),
           lamp("LanternSouth", [-6.4, 2.4, -9.6], "#ffc080", 1.0, 9),
           lamp("LanternHeart", [1.6, 2.4, 1.6], "#ffd88a", 1.2, 8),
           lamp("LanternGate", [edge - S / 2, 2.4, edge + S / 2], "#ff9a70", 1.1, 9)]
# Lanterns hung over the hedges here and there, so the corridors are not all black.
for k, (i, j) in enumerate([(0, 0), (3, 1), (6, 1), (1, 4), (5, 5), (2, 6), (7, 3), (6, 7)]):
    c = centre(i, j)
    objects.append(lamp(f"Lantern{k + 1}", [c[0], 2.5, c[2]], "#ffc890", 1.0, 7))
objects.append({"id": "rules", "name": "MazeRules", "components": [{"type": "TwistwoodWorldGameController",
    "mainEnemy": "#walker", "playerComponents": ["#player/Player", "#player/MobileRig"],
    "gameScreens": ["#caughtScreen", "#escapedScreen", "#gameOverScreen"],
    "keys": ["#ironKey", "#brassKey"], "currentScene": "Maze", "nextScene": "Title",
    "neutralGameWinTextDisplay": "YOU GOT OUT", "gameOverTextDisplay": "GAME OVER"}]})
objects += hud()
objects.append({"name": "Screens", "components": [{"type": "Canvas"}], "children": [
    screen("caughtScreen", "CaughtScreen", [0.28, 0.02, 0.02, 0.96], "CAUGHT", "The walker found you in the hedges."),
    screen("escapedScreen", "EscapedScreen", [0.03, 0.06, 0.04, 0.96], "YOU GOT OUT", "The hedges close behind you. Back to the start in a moment..."),
    screen("gameOverScreen", "GameOverScreen", [0.02, 0.02, 0.03, 0.97], "GAME OVER", "Into the maze again...")]})
start = centre(0, 0)
objects += [{"id": "start", "name": "PlayerStart", "position": [start[0], 0.05, start[2]], "rotation": [0, 90 if open_e[0][0] else 0, 0]},
            {"prefab": "player", "id": "player", "position": [start[0], 0.05, start[2]], "rotation": [0, 90 if open_e[0][0] else 0, 0]}]
objects.append({"prefab": "walker", "id": "walker", "position": centre(N - 1, 0), "rotation": [0, -90, 0],
    "set": {"DuskMorwenControllerScript.m_PlayerCaughtEvents": [{"target": "#rules", "call": "TwistwoodWorldGameController.PlayerCaught"}]}})
for k, (i, j) in enumerate([(2, 1), (6, 2), (1, 5), (4, 4), (6, 6), (3, 7), (7, 4), (0, 3)]):
    objects.append({"name": f"Waypoint{k + 1}", "tag": "Waypoint", "position": centre(i, j)})
for k, (i, j) in enumerate(spots):
    c = centre(i, j)
    objects.append({"name": f"KeySpot{k + 1}", "tag": "ObjectSpawner", "position": [c[0], 0.82, c[2]]})
    objects.append(box(f"Pedestal{k + 1}", [c[0], 0.4, c[2]], [0.4, 0.8, 0.4], "#6b675e", "Props"))
objects += [{"prefab": "key", "id": "ironKey", "name": "IronKey", "position": [0, -20, 0],
             "set": {"KeyItemController.itemKeyValue": "Iron Key", "Bow:MeshRenderer.Color": "#8a8f96", "Shaft:MeshRenderer.Color": "#8a8f96"}},
            {"prefab": "key", "id": "brassKey", "name": "BrassKey", "position": [0, -20, 0],
             "set": {"KeyItemController.itemKeyValue": "Brass Key"}}]
objects += [{"prefab": "door", "id": "innerGate", "position": [gap_left, 0, edge],
             "set": {"Leaf:DoorController.doorState": "KEYLOCKED", "Leaf:DoorController.keyValue": "Iron Key", "Leaf:DoorController.m_HintValue": "An iron lock. The key is somewhere in the hedges."}},
            {"prefab": "door", "id": "outerGate", "position": [gap_left, 0, edge + S],
             "set": {"Leaf:DoorController.doorState": "KEYLOCKED", "Leaf:DoorController.keyValue": "Brass Key", "Leaf:DoorController.m_HintValue": "A brass lock. Its key is still in the maze."}}]
heart = centre(4, 4)
objects.append({"id": "trophy", "name": "Trophy", "layer": "Triggers", "position": [heart[0] - 1, 0, heart[2]], "components": [
    {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 0.6, 0], "Size": [0.9, 1.2, 0.9]},
    {"type": "TriggerZoneController", "m_ReceiverTriggeredEvent": [
        {"target": "#rules", "call": "TwistwoodWorldGameController.GetTrophy"},
        {"target": "#trophyCup", "call": "SceneObject.SetActive", "arg": False},
        {"target": "#hud", "call": "GameManagerController.DisplayHintText", "arg": "A trophy! Somewhere in the hedges, something quickens."}]}],
    "children": [{"id": "trophyCup", "name": "Cup", "position": [0, 0.75, 0], "children": [
        {"name": "Bowl", "scale": [0.3, 0.25, 0.3], "components": [{"type": "MeshRenderer", "Shape": "Sphere", "Color": "#e0b040", "Emission": "#3a2a08"}]},
        {"name": "Stem", "position": [0, -0.25, 0], "scale": [0.08, 0.3, 0.08], "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#c89a30"}]},
        {"name": "Foot", "position": [0, -0.42, 0], "scale": [0.25, 0.05, 0.25], "components": [{"type": "MeshRenderer", "Shape": "Cylinder", "Color": "#c89a30"}]}]}]})
objects.append({"id": "exit", "name": "Exit", "layer": "Triggers", "position": [edge - S / 2, 0, edge + 1.6 * S], "components": [
    {"type": "BoxCollider", "IsTrigger": True, "Center": [0, 1, 0], "Size": [2.8, 2, 1.4]},
    {"type": "TriggerZoneController", "m_ReceiverTriggeredEvent": [{"target": "#rules", "call": "TwistwoodWorldGameController.PlayerEscaped"}]}]})
objects.append({"name": "Sign", "position": [start[0], 1.6, start[2] + 1.45], "rotation": [0, 180, 0], "components": [
    {"type": "WorldText", "Text": "TWO KEYS OPEN THE WAY OUT\nNORTH-EAST CORNER", "Size": 0.14, "Color": "#e8dcc0", "Alignment": "Center"}]})
write("Maze", "The maze: hedges under the moon. Two keys lie on dead ends; they open the two gates\nin the north-east. A trophy waits at the heart, and every trophy taken makes the walker\nquicker. Caught: a game-over screen and the maze again; out: the escaped screen and the title.", objects)

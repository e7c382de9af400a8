#!/usr/bin/env python3
"""Writes the second café, Beanstead Corner: content/Game/Scenes/Lev02.scene.json and the animation of its blinds.

Run from the repository root: python3 tools/levels/lev02.py

The café stands on a street corner. The back counter with the machines runs along the back wall; the bar
is an L in the front-left corner (a leg along the left wall and a pass where the queue waits), so customers
for the bar come in by the corner door; the cappuccino island stands in the middle of the floor; the tables
line the front rail and the right wall, and a window bar with stools sits under the big back window, whose
blinds go up every morning. Coordinates: x to the right as the camera sees it, z away from the camera (the
street is at the front), y up. Every number that shapes the layout is a named constant below.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import lev03 as h  # noqa: E402  the shared scene-building helpers
from lev03 import (obj, comp, ref, ego, asset, part, block, collider, place_animation, circle_marker, quad_marker,  # noqa: E402
                   sign_tag, storage_title, buy_place, items_container, items_storage, bounce, approached, interaction,
                   openable, save_id, assistant, seq, quest, tutorial, gift, t, day_title, say, look_at, unlock, reveal, write)

ROOT = h.ROOT
SCENE = os.path.join(ROOT, "content", "Game", "Scenes", "Lev02.scene.json")
ANIMATIONS = os.path.join(ROOT, "content", "Resources", "Animations", "Corner")

# --- Layout --------------------------------------------------------------------------------------------------

ROOM_X = (-9.0, 9.0)
ROOM_Z = (-6.0, 6.0)
# The street in front; customers stroll along it.
STREET_Z = (-10.2, -6.3)
STROLL_Z = -8.4
# Doors in the front rail: the corner door for the bar, the middle one for the tables.
BAR_DOOR_X = (-8.7, -6.3)
TABLE_DOOR_X = (-0.6, 1.4)

# The back counter and its working row.
BACK_COUNTER_Z = 5.2
COUNTER_DEPTH = 0.9
BACK_COUNTER_X = (-6.0, 2.6)
WORK_Z = 3.9
BEANS_X = 1.6
MACHINE1_X = -0.1
TRAY1_X = -1.8
MACHINE2_X = -3.5
TRAY2_X = -5.2
DONUT_BOX = (-7.1, WORK_Z)

# The bar: an L in the front-left corner, a leg along the left wall and the pass facing the street.
BAR_LEG_X = -8.4
BAR_LEG_Z = (-0.8, 3.2)
PASS = (-6.6, -0.4)
PASS_WIDTH = 3.4
SERVING = (PASS[0], 0.85)
QUEUE = [(-6.6, -1.5), (-6.6, -2.5), (-6.6, -3.5), (-6.9, -4.5), (-7.5, -5.4), (-7.5, -6.6), (-7.5, -7.6)]
BAR_REWARD = (-4.6, 0.9)

# The cappuccino island in the middle of the floor: its places on the camera's side.
ISLAND_Z = 0.95
ISLAND_PLACES_Z = -0.4
FRIDGE_X = -2.4
CAPP_MACHINE_X = -0.7
CAPP_TRAY_X = 1.0

# The window bar under the back window, right of the counter.
WINDOW_BAR_X = (4.0, 8.7)

TABLES = [(-2.6, -3.7), (2.8, -3.7), (6.9, -1.5), (6.9, 2.6)]
TRASH = (3.0, 1.5)
UPGRADES = (4.4, 4.0)
HIRE_WAITER = (4.0, -1.4)
WAITER_POST = (4.7, 0.4)
WAITER_STAND = (5.0, -0.3)
FINISH = (5.9, -4.9)
# The cargo bike that takes the café's things to the next one, bought on the last day.
BIKE = (7.7, -4.6)
HERO_START = (2.6, 0.2)
# Where the hero starts the last day: by the door, the finish spot in sight.
HERO_SPAWN_DAY5 = (4.0, -3.2)

# --- Prices (cash) -------------------------------------------------------------------------------------------

START_CASH = 20
PRICE_MACHINE2 = 30
PRICE_ISLAND = 90
PRICE_DONUTS = 130
PRICE_TABLES = [60, 90, 120, 150]
PRICE_WAITER = 600
PRICE_BIKE = 650
PRICE_FINISH = 40

# --- Palette -------------------------------------------------------------------------------------------------

SAGE = "#7f9f7a"
SAGE_DARK = "#5e7b5a"
CREAM = "#f5ecd9"
TERRACOTTA = "#c46f4e"
TERRA_DARK = "#a95a3d"
SAND = "#ead5b1"
WALNUT = "#6a4a34"
WALNUT_DARK = "#4e3526"
MUSTARD = "#e0a83a"
BRASS = "#caa052"
PLUM = "#7d4a63"
GLASS = "#a9d3df"
IRON = "#3f4147"
INK = "#5a3a24"
STREET = "#6b6a6e"
PAVEMENT_A = "#c9c3b8"
PAVEMENT_B = "#bdb7ac"

# --- Props -----------------------------------------------------------------------------------------------------


def espresso_machine_visual(id, body):
    """A one-group espresso machine in the corner's colours; its Body and Gauge move while it brews."""
    return obj("CoffeeMachine", id=id, pos=(0, 1.05, 1.3), comps=[comp("Animator", ControllerPath="Animations/Machines/CoffeeMachine")], children=[
        part("Body", "Box", (0, 0.42, 0.1), (1.1, 0.84, 0.6), body, static=False),
        part("Crown", "Box", (0, 0.88, 0.1), (1.16, 0.08, 0.66), BRASS, static=False),
        part("Band", "Box", (0, 0.66, -0.205), (1.1, 0.1, 0.02), CREAM, shadows=False, static=False),
        part("Tray", "Box", (0, 0.04, -0.2), (0.9, 0.06, 0.3), "#c9ccd1", static=False),
        part("Group0", "Cylinder", (0, 0.56, -0.24), (0.2, 0.14, 0.2), BRASS, static=False),
        part("Handle0", "Capsule", (0, 0.5, -0.42), (0.07, 0.3, 0.07), WALNUT_DARK, rot=(90, 0, 0), static=False),
        part("Gauge", "Cylinder", (-0.34, 0.5, -0.21), (0.16, 0.03, 0.16), "#fbf7f0", rot=(90, 0, 0), static=False),
        part("Wand", "Cylinder", (0.5, 0.45, -0.15), (0.04, 0.4, 0.04), "#c9ccd1", rot=(0, 0, -15), static=False),
    ])


def machine_place(id, name, pos, marker_color, visual_id, tray_id, recipe, limits, production, upgrade, content_id, opened, body,
                  types=("CoffeeBean",)):
    hopper, spout = id + "Hopper", id + "Spout"
    comps = [comp("EcsEntityGameObject"), save_id(content_id), interaction("Circle", 0.75),
             items_container([], ["Hero", "ItemsLoader"], "DestroyButKeepInWallet", list(types)),
             comp("ItemsCarrierProvider", Component={"CarrierType": "Factory", "InputItemsTransform": ref(hopper), "OutputItemTransform": ref(spout)}),
             comp("ItemsFactoryProvider", outputContainerGameObject=ego(tray_id), Component={
                 "ItemRecipe": recipe, "ItemLimits": limits, "IdleTime": 0.4, "ProductionTime": production}),
             comp("UpgradeObjectProvider", Component={"UpgradeSourceType": "Factory", "upgradeObjectData": asset(upgrade)}),
             openable(opened),
             comp("FactoryAnimationProvider", Component={"Animator": ref(visual_id, "Animator"), "AnimationsData": asset("Resources/Data/CoffeeMachineAnimations")}),
             bounce(visual_id, (1.05, 0.95, 1.05)), place_animation(id + "Marker")]
    if not opened:
        comps.append(comp("VisualOpenableProvider"))
    return obj(name, id=id, pos=(pos[0], 0, pos[1]), comps=comps, children=[
        circle_marker(id + "Marker", marker_color),
        obj("Hopper", id=hopper, pos=(0, 1.75, 1.3)),
        obj("Spout", id=spout, pos=(0, 1.3, 1.05)),
        espresso_machine_visual(visual_id, body),
    ])


def tray_place(id, name, pos, item, content_id, opened, outline=TERRACOTTA):
    slots = id + "Slots"
    comps = [comp("EcsEntityGameObject"), save_id(content_id), interaction("Circle", 0.75),
             items_container(["Hero", "Waiter"], ["Factory"], "Store", [item]),
             items_storage(slots, (3, 4, 1), (0.3, 0.2, 0.3), 6),
             bounce(slots, (1.12, 0.88, 1.12)), approached(slots), place_animation(id + "Marker")]
    if not opened:
        comps += [openable(False), comp("VisualOpenableProvider")]
    return obj(name, id=id, pos=(pos[0], 0, pos[1]), comps=comps, children=[
        circle_marker(id + "Marker", MUSTARD),
        part("Tray", "Box", (0, 1.07, 1.2), (1.0, 0.03, 0.42), WALNUT_DARK),
        obj("Slots", id=slots, pos=(0, 1.09, 1.2)),
        storage_title(id + "Title", id, (0, 1.78, 0.95), outline),
    ])


def bean_sack():
    """The bean sack on its crate at the counter's right end."""
    comps = [comp("EcsEntityGameObject"), interaction("Circle", 0.9),
             comp("ItemsGeneratorProvider", Component={"ItemType": "CoffeeBean", "CarriersWhichCanGet": ["Hero", "ItemsLoader"], "ItemCreationTransform": ref("beanSackMouth")}),
             openable(True),
             comp("ItemsGeneratorAnimationProvider", Component={"Animator": ref("beanShelf", "Animator"), "AnimationsData": asset("Resources/Data/BeanSackAnimations")}),
             place_animation("beanPlaceMarker")]
    shelf = obj("BeanShelf", id="beanShelf", pos=(0, 0, BACK_COUNTER_Z - WORK_Z), comps=[
        comp("BoxCollider", Size=[1.4, 0.9, 0.9], Center=[0, 0.45, 0]),
        comp("Animator", ControllerPath="Animations/Machines/BeanSack")], children=[
        part("Crate", "Box", (0, 0.42, 0), (1.3, 0.84, 0.86), WALNUT, static=False),
        part("Stripe", "Box", (0, 0.6, -0.44), (1.32, 0.12, 0.02), MUSTARD, shadows=False, static=False),
        part("Sack", "Sphere", (0, 1.2, 0.05), (0.85, 0.75, 0.7), "#c8a876", static=False),
        part("SackNeck", "Cylinder", (0, 1.6, 0.05), (0.32, 0.2, 0.32), "#b9976a", static=False),
        part("SackTie", "Torus", (0, 1.68, 0.05), (0.3, 0.06, 0.3), SAGE_DARK, static=False),
        part("Bean0", "Sphere", (0.45, 0.88, -0.25), (0.12, 0.08, 0.16), "#5a3520", shadows=False, static=False),
        part("Bean1", "Sphere", (-0.42, 0.88, -0.2), (0.12, 0.08, 0.16), "#5a3520", shadows=False, static=False),
        obj("SackMouth", id="beanSackMouth", pos=(0, 1.6, 0)),
    ])
    return obj("BeanSackPlace", id="beanPlace", pos=(BEANS_X, 0, WORK_Z), comps=comps, children=[
        circle_marker("beanPlaceMarker", "#6fb38a", 1.8), shelf])


def fridge_place():
    comps = [comp("EcsEntityGameObject"), interaction("Circle", 0.85),
             comp("ItemsGeneratorProvider", Component={"ItemType": "Milk", "CarriersWhichCanGet": ["Hero", "ItemsLoader"], "ItemCreationTransform": ref("milkFridgeMouth")}),
             openable(False), place_animation("milkPlaceMarker"), comp("VisualOpenableProvider"), save_id(221)]
    fridge = obj("Fridge", id="milkFridge", pos=(0, 1.05, ISLAND_Z - ISLAND_PLACES_Z), children=[
        part("Body", "Box", (0, 0.4, 0), (1.0, 0.8, 0.7), CREAM, static=False),
        part("Door", "Box", (0, 0.4, -0.36), (0.9, 0.7, 0.04), GLASS, static=False),
        part("Handle", "Box", (0.34, 0.4, -0.39), (0.05, 0.4, 0.04), BRASS, static=False),
        part("Carton0", "Box", (-0.22, 0.27, -0.25), (0.16, 0.26, 0.14), "#fdfdfb", static=False),
        part("Carton1", "Box", (0.0, 0.27, -0.25), (0.16, 0.26, 0.14), "#fdfdfb", static=False),
        part("Carton2", "Box", (0.22, 0.27, -0.25), (0.16, 0.26, 0.14), "#fdfdfb", static=False),
        part("Cap0", "Box", (-0.22, 0.44, -0.25), (0.16, 0.06, 0.14), SAGE, static=False),
        part("Cap1", "Box", (0.0, 0.44, -0.25), (0.16, 0.06, 0.14), SAGE, static=False),
        part("Cap2", "Box", (0.22, 0.44, -0.25), (0.16, 0.06, 0.14), SAGE, static=False),
        obj("Mouth", id="milkFridgeMouth", pos=(0, 0.7, -0.4)),
    ])
    return obj("MilkFridgePlace", id="milkPlace", pos=(FRIDGE_X, 0, ISLAND_PLACES_Z), comps=comps, children=[
        circle_marker("milkPlaceMarker", "#7ab6d9", 1.7), fridge])


def table(id, x, z, seat_color):
    """A square walnut table with four chairs, three plates and the serving marker in front of it."""
    marker = (1.25, 0.02, -1.25)
    plates = []
    for i, (px, pz) in enumerate([(0, -0.38), (0, 0.38), (0.38, 0)]):
        pid = f"{id}Plate{i}"
        plates.append(obj(f"Plate{i}", id=pid, pos=(px, 0.8, pz), comps=[
            comp("EcsEntityGameObject"), items_container([], ["Table"], "Store", []),
            items_storage(pid + "Slots", (2, 1, 1), (0.22, 0.2, 0.22), 2)], children=[
            part("Dish", "Cylinder", None, (0.34, 0.02, 0.34), CREAM, static=False),
            obj("Slots", id=pid + "Slots", pos=(0, 0.02, 0))]))
    chairs = []
    for i, ((cx, cz), yaw) in enumerate([((0, -1.05), 0), ((-1.05, 0), 90), ((0, 1.05), 180), ((1.05, 0), -90)]):
        chairs.append(obj(f"Chair{i}", pos=(cx, 0, cz), rot=(0, yaw, 0) if yaw else None, comps=[
            comp("BoxCollider", Size=[0.5, 0.9, 0.5], Center=[0, 0.45, 0])], children=[
            part("Seat", "Box", (0, 0.46, 0), (0.5, 0.08, 0.5), seat_color),
            part("Back", "Box", (0, 0.74, -0.23), (0.5, 0.48, 0.06), WALNUT),
            part("Leg0", "Box", (-0.21, 0.215, -0.2), (0.05, 0.43, 0.05), WALNUT_DARK),
            part("Leg1", "Box", (0.21, 0.215, -0.2), (0.05, 0.43, 0.05), WALNUT_DARK),
            part("Leg2", "Box", (-0.21, 0.215, 0.2), (0.05, 0.43, 0.05), WALNUT_DARK),
            part("Leg3", "Box", (0.21, 0.215, 0.2), (0.05, 0.43, 0.05), WALNUT_DARK)]))
    comps = [comp("EcsEntityGameObject"),
             comp("TableProvider", platesGameObjects=[ego(f"{id}Plate{i}") for i in range(3)], Component={
                 "RewardTransform": ref(id + "Reward"), "CustomersSlots": [{"Offset": [0, 0, -1.7]}, {"Offset": [0, 0, 1.7]}, {"Offset": [1.7, 0, 0]}],
                 "ResetTime": 2}),
             comp("OrderOwnerProvider"),
             comp("AssistantTargetOffsetProvider", Component={"Offset": list(h.r([marker[0], 0, marker[2]]))}),
             comp("ItemsZoneLinkProvider", Component={"ZoneId": "Tables"}),
             items_container(["Table"], ["Hero", "Waiter"], "Store", []),
             items_storage(id + "Slots", (3, 2, 2), (0.24, 0.2, 0.24), 12),
             interaction("Circle", 0.6, (marker[0], 0, marker[2])),
             place_animation(id + "Marker"),
             openable(False), comp("VisualOpenableProvider"),
             comp("CapsuleCollider", Radius=0.72, Height=1.6, Center=[0, 0.5, 0])]
    return obj(id[0].upper() + id[1:], id=id, pos=(x, 0, z), comps=comps, children=[
        part("Top", "Box", (0, 0.76, 0), (1.3, 0.07, 1.3), WALNUT),
        part("Cloth", "Box", (0, 0.8, 0), (0.5, 0.01, 1.32), CREAM, shadows=False),
        part("Leg", "Cylinder", (0, 0.38, 0), (0.12, 0.72, 0.12), IRON),
        part("Foot", "Box", (0, 0.02, 0), (0.6, 0.04, 0.6), IRON),
    ] + chairs + [
        obj("Slots", id=id + "Slots", pos=(0, 0.8, 0)),
        obj("Reward", id=id + "Reward", pos=(1.25, 0, -1.85)),
    ] + plates + [circle_marker(id + "Marker", MUSTARD, 1.2) | {"position": h.r(list(marker))}])


# --- The scene -------------------------------------------------------------------------------------------------

def room():
    """Floor, walls and the counters: what the hub's picture frames."""
    x0, x1 = ROOM_X
    z0, z1 = ROOM_Z
    children = [collider("Floor", (0, -0.1, 0), (x1 - x0 + 0.6, 0.2, z1 - z0 + 0.6))]

    # Terracotta and sand tiles, laid in a check.
    tile = 1.5
    nx, nz = int(round((x1 - x0) / tile)), int(round((z1 - z0) / tile))
    for i in range(nx):
        for j in range(nz):
            color = TERRACOTTA if (i + j) % 2 == 0 else SAND
            children.append(part(f"Tile{i}_{j}", "Box", (x0 + tile * (i + 0.5), -0.1, z0 + tile * (j + 0.5)), (tile, 0.2, tile), color, shadows=False))
    children.append(part("Runner", "Box", ((TABLE_DOOR_X[0] + TABLE_DOOR_X[1]) / 2, 0.006, -4.6), (1.8, 0.02, 2.6), PLUM, shadows=False))

    # Walls: sage above a cream wainscot, tall at the back and both sides; the big back window over the window bar.
    wall_h = 3.0
    wx0, wx1 = WINDOW_BAR_X
    children += [
        block("BackWallLeft", ((x0 - 0.3 + wx0) / 2, wall_h / 2, z1 + 0.15), (wx0 - x0 + 0.3, wall_h, 0.3), SAGE, collider=True),
        block("BackWallRight", ((wx1 + x1 + 0.3) / 2, wall_h / 2, z1 + 0.15), (x1 + 0.3 - wx1, wall_h, 0.3), SAGE, collider=True),
        block("BackWallUnder", ((wx0 + wx1) / 2, 0.5, z1 + 0.15), (wx1 - wx0, 1.0, 0.3), SAGE, collider=True, collider_height=3),
        block("BackWallOver", ((wx0 + wx1) / 2, 2.75, z1 + 0.15), (wx1 - wx0, 0.5, 0.3), SAGE),
        part("Window", "Box", ((wx0 + wx1) / 2, 1.75, z1 + 0.2), (wx1 - wx0, 1.5, 0.04), GLASS, shadows=False),
        block("WindowSill", ((wx0 + wx1) / 2, 1.02, z1 + 0.02), (wx1 - wx0 + 0.1, 0.05, 0.2), CREAM),
        block("BackWainscot", ((x0 + wx0) / 2, 0.55, z1 - 0.02), (wx0 - x0, 1.1, 0.06), CREAM),
        block("LeftWall", (x0 - 0.15, wall_h / 2, 0), (0.3, wall_h, z1 - z0 + 0.6), SAGE, collider=True),
        block("LeftWainscot", (x0 + 0.02, 0.55, 0), (0.06, 1.1, z1 - z0), CREAM),
        block("RightWall", (x1 + 0.15, wall_h / 2, 0), (0.3, wall_h, z1 - z0 + 0.6), SAGE, collider=True),
        block("RightWainscot", (x1 - 0.02, 0.55, 0), (0.06, 1.1, z1 - z0), CREAM),
    ]
    for i in range(4):
        x = wx0 + (wx1 - wx0) * (i + 1) / 5
        children.append(block(f"Mullion{i}", (x, 1.75, z1 + 0.17), (0.06, 1.5, 0.06), CREAM, shadows=False))

    # The front: a low rail with the two doors, and a post at each end.
    rail_h = 0.7
    segments = [(BAR_DOOR_X[1], TABLE_DOOR_X[0]), (TABLE_DOOR_X[1], x1 + 0.3)]
    for i, (a, b) in enumerate(segments):
        children.append(block(f"FrontRail{i}", ((a + b) / 2, rail_h / 2, z0 - 0.15), (b - a, rail_h, 0.22), WALNUT, collider=True, collider_height=3))
        children.append(block(f"FrontRailCap{i}", ((a + b) / 2, rail_h + 0.03, z0 - 0.15), (b - a + 0.04, 0.06, 0.3), CREAM))
    children.append(block("FrontCorner", ((x0 - 0.3 + BAR_DOOR_X[0]) / 2, rail_h / 2, z0 - 0.15), (BAR_DOOR_X[0] - x0 + 0.3, rail_h, 0.22), WALNUT, collider=True, collider_height=3))
    for i, x in enumerate([BAR_DOOR_X[0], BAR_DOOR_X[1], TABLE_DOOR_X[0], TABLE_DOOR_X[1]]):
        children.append(block(f"DoorPost{i}", (x, 1.1, z0 - 0.15), (0.2, 2.2, 0.3), SAGE_DARK, collider=True))
        children.append(part(f"DoorLamp{i}", "Sphere", (x, 2.3, z0 - 0.15), (0.24, 0.24, 0.24), "#fff3c4"))
    children.append(block("CornerMat", ((BAR_DOOR_X[0] + BAR_DOOR_X[1]) / 2, 0.005, z0 + 0.5), (2.0, 0.02, 0.8), PLUM, shadows=False))

    # The back counter: walnut with a cream top and a mustard kick.
    cx0, cx1 = BACK_COUNTER_X
    children += [
        block("CounterBase", ((cx0 + cx1) / 2, 0.5, BACK_COUNTER_Z), (cx1 - cx0, 1.0, COUNTER_DEPTH), WALNUT),
        block("CounterTop", ((cx0 + cx1) / 2, 1.03, BACK_COUNTER_Z), (cx1 - cx0 + 0.06, 0.06, COUNTER_DEPTH + 0.06), CREAM),
        block("CounterKick", ((cx0 + cx1) / 2, 0.06, BACK_COUNTER_Z - COUNTER_DEPTH / 2 + 0.01), (cx1 - cx0, 0.12, 0.04), MUSTARD, shadows=False),
        collider("CounterBlock", ((cx0 + cx1) / 2, 0.55, BACK_COUNTER_Z), (cx1 - cx0, 1.1, COUNTER_DEPTH + 0.1)),
    ]
    # The bar's L: its leg along the left wall and the pass; the pass is the coffee bar's counter.
    lz0, lz1 = BAR_LEG_Z
    children += [
        block("BarLegBase", (BAR_LEG_X, 0.5, (lz0 + lz1) / 2), (COUNTER_DEPTH, 1.0, lz1 - lz0), TERRA_DARK, collider=True),
        block("BarLegTop", (BAR_LEG_X, 1.03, (lz0 + lz1) / 2), (COUNTER_DEPTH + 0.06, 0.06, lz1 - lz0 + 0.06), CREAM),
    ]
    for i, z in enumerate([0.2, 1.4, 2.6]):
        children.append(part(f"CakeDome{i}", "Sphere", (BAR_LEG_X, 1.2, z), (0.5, 0.36, 0.5), GLASS))
        children.append(part(f"CakeStand{i}", "Cylinder", (BAR_LEG_X, 1.07, z), (0.56, 0.03, 0.56), BRASS))
        children.append(part(f"Cake{i}", "Cylinder", (BAR_LEG_X, 1.15, z), (0.34, 0.14, 0.34), ["#e7b9a3", "#c78b52", "#f2dca8"][i]))
    return obj("Room", children=children)


def street():
    """The street in front, the pavement, the corner with its side street, and the strolling customers' ends."""
    sz0, sz1 = STREET_Z
    children = [
        obj("WalkArea", comps=[comp("NavigationArea", Center=[0, 0, -2.2], Size=[26, 17.0], CellSize=0.25, AgentRadius=0.3)]),
        collider("StreetFloor", (0, -0.1, (sz0 + sz1) / 2 - 1.0), (26, 0.2, sz1 - sz0 + 2.0)),
    ]
    slab = 1.3
    for i in range(20):
        x = -13 + slab * (i + 0.5)
        children.append(part(f"Pave{i}", "Box", (x, -0.1, (sz0 + sz1) / 2), (slab - 0.04, 0.2, sz1 - sz0), PAVEMENT_A if i % 2 == 0 else PAVEMENT_B, shadows=False))
    children += [
        part("PaveJoints", "Box", (0, -0.13, (sz0 + sz1) / 2), (26, 0.2, sz1 - sz0), "#9a958c", shadows=False),
        part("Kerb", "Box", (0, -0.02, sz0 - 0.1), (26, 0.16, 0.2), "#dedad2"),
        part("Road", "Box", (0, -0.14, sz0 - 2.3), (30, 0.2, 4.2), STREET, shadows=False),
        part("Crossing", "Box", (-10.9, -0.03, sz0 - 2.3), (2.2, 0.02, 4.0), "#e9e6df", shadows=False),
        collider("KerbBlock", (0, 0.5, sz0 - 0.3), (26, 1.0, 0.3)),
        # The side street at the corner, left of the café.
        part("SidePavement", "Box", (-11.2, -0.1, 0), (3.9, 0.2, 12.6), PAVEMENT_B, shadows=False),
        part("SideKerb", "Box", (-13.2, -0.02, 0), (0.2, 0.16, 12.6), "#dedad2"),
        collider("OutsideLeft", (-11.15, 1, 0), (3.7, 2, 12.6)),
        collider("OutsideRight", (11.15, 1, 0), (3.7, 2, 12.6)),
    ]
    # A lamp post and a street sign at the corner, a bench and a planter out front.
    children.append(obj("CornerLamp", pos=(-9.9, 0, -6.9), comps=[comp("CapsuleCollider", Radius=0.15, Height=3.2, Center=[0, 1.6, 0])], children=[
        part("Pole", "Cylinder", (0, 1.6, 0), (0.12, 3.2, 0.12), IRON),
        part("Lamp", "Sphere", (0, 3.3, 0), (0.4, 0.4, 0.4), "#fff3c4"),
        part("Hat", "Cone", (0, 3.55, 0), (0.5, 0.2, 0.5), IRON),
        part("StreetSign", "Box", (0.45, 2.55, 0), (0.8, 0.22, 0.04), SAGE_DARK),
        part("StreetSignSide", "Box", (0, 2.25, 0.45), (0.04, 0.22, 0.8), SAGE_DARK)]))
    for i, x in enumerate([-4.8, 5.6]):
        children.append(obj(f"Planter{i}", pos=(x, 0, -6.75), comps=[comp("BoxCollider", Size=[1.2, 0.5, 0.45], Center=[0, 0.25, 0])], children=[
            part("Box", "Box", (0, 0.22, 0), (1.2, 0.44, 0.45), TERRA_DARK),
            part("Flowers", "Sphere", (0, 0.5, 0), (1.15, 0.35, 0.42), ["#f2c14e", "#e36f8a"][i])]))
    children += [
        obj("Strollers", pos=(0, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerSpawnZoneProvider", Component={"Size": [18, 1.4]})]),
        obj("SpawnWest", id="streetSpawnWest", pos=(-11.3, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerSpawnPointProvider", Component={
            "SpawnRadius": 0.6, "SpawnCooldown": 3.5, "CurrentSpawnCooldown": 1, "DefaultDestinationTransform": ref("streetExitEast")})]),
        obj("SpawnEast", id="streetSpawnEast", pos=(11.3, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerSpawnPointProvider", Component={
            "SpawnRadius": 0.6, "SpawnCooldown": 3.5, "CurrentSpawnCooldown": 2.5, "DefaultDestinationTransform": ref("streetExitWest")})]),
        obj("ExitWest", id="streetExitWest", pos=(-12.5, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerDestroyZoneProvider", Component={"Size": [0.9, 3]})]),
        obj("ExitEast", id="streetExitEast", pos=(12.5, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerDestroyZoneProvider", Component={"Size": [0.9, 3]})]),
        obj("CoffeeBarQueueLook", id="coffeeBarQueueLook", pos=(PASS[0], 0, PASS[1] + 1.5)),
        obj("CoffeeBarReward", id="coffeeBarReward", pos=(BAR_REWARD[0], 0, BAR_REWARD[1])),
    ]
    return obj("Street", children=children)


def window_bar():
    """The window bar: a narrow walnut shelf with stools under the back window, and the blinds that go up each morning."""
    wx0, wx1 = WINDOW_BAR_X
    z = ROOM_Z[1] - 0.3
    children = [block("Shelf", ((wx0 + wx1) / 2, 1.0, z), (wx1 - wx0, 0.06, 0.5), WALNUT, collider=True, collider_height=1.0)]
    for i in range(4):
        x = wx0 + (wx1 - wx0) * (i + 0.5) / 4
        children.append(obj(f"Stool{i}", pos=(x, 0, z - 0.7), comps=[comp("CapsuleCollider", Radius=0.22, Height=0.8, Center=[0, 0.4, 0])], children=[
            part("Seat", "Cylinder", (0, 0.72, 0), (0.42, 0.07, 0.42), [MUSTARD, PLUM, SAGE_DARK, TERRACOTTA][i]),
            part("Post", "Cylinder", (0, 0.36, 0), (0.06, 0.72, 0.06), IRON),
            part("Foot", "Cylinder", (0, 0.02, 0), (0.36, 0.04, 0.36), IRON)]))
        children.append(part(f"Cup{i}", "Cylinder", (x + 0.15, 1.08, z), (0.12, 0.12, 0.12), CREAM))
    # The blinds hang from a roller at the window's top; the clip scales them from there.
    blinds = []
    for i in range(5):
        a = wx0 + (wx1 - wx0) * i / 5
        b = wx0 + (wx1 - wx0) * (i + 1) / 5
        blinds.append(obj(f"Blind{i}", pos=((a + b) / 2, 2.5, ROOM_Z[1] + 0.05), children=[
            part("Cloth", "Box", (0, -0.75, 0), (b - a - 0.06, 1.5, 0.02), [CREAM, MUSTARD][i % 2], shadows=False, static=False),
            part("Hem", "Box", (0, -1.5, 0), (b - a - 0.06, 0.05, 0.04), WALNUT, shadows=False, static=False)]))
    children.append(obj("Blinds", id="blinds", comps=[comp("Animator", ControllerPath="Animations/Corner/Blinds")], children=blinds))
    for i in range(5):
        a = wx0 + (wx1 - wx0) * i / 5
        b = wx0 + (wx1 - wx0) * (i + 1) / 5
        children.append(part(f"Roller{i}", "Cylinder", ((a + b) / 2, 2.55, ROOM_Z[1] + 0.05), (0.1, b - a, 0.1), WALNUT, rot=(0, 0, 90)))
    return obj("WindowBar", children=children)


def decor():
    """Shelves of jars, a chalk menu and plants: the corner's look."""
    x0, x1 = ROOM_X
    z1 = ROOM_Z[1]
    children = []
    for row, y in enumerate([1.8, 2.35]):
        children.append(block(f"Shelf{row}", (-2.0, y, z1 - 0.12), (7.6, 0.05, 0.26), WALNUT_DARK))
        for k in range(9):
            x = -5.5 + k * 0.88
            if (k + row) % 3 == 0:
                children.append(part(f"Bag{row}_{k}", "Box", (x, y + 0.17, z1 - 0.12), (0.3, 0.32, 0.16), [TERRACOTTA, SAGE_DARK, MUSTARD][(k + row) % 3]))
            else:
                children.append(part(f"Jar{row}_{k}", "Cylinder", (x, y + 0.15, z1 - 0.12), (0.22, 0.26, 0.22), "#e9dcc0"))
                children.append(part(f"Lid{row}_{k}", "Cylinder", (x, y + 0.3, z1 - 0.12), (0.24, 0.05, 0.24), BRASS))
    children.append(block("Menu", (x0 + 0.05, 2.0, 1.2), (0.04, 1.0, 1.6), "#2d3330"))
    children.append(block("MenuFrame", (x0 + 0.04, 2.0, 1.2), (0.03, 1.1, 1.7), WALNUT))
    for k in range(4):
        children.append(block(f"MenuLine{k}", (x0 + 0.08, 2.3 - k * 0.2, 1.2), (0.01, 0.05, 1.1 - 0.15 * (k % 2)), CREAM, shadows=False))
    for i, (x, z) in enumerate([(8.3, 5.3), (8.3, -5.3), (-8.3, 5.3)]):
        children.append(obj(f"Plant{i}", pos=(x, 0, z), comps=[comp("CapsuleCollider", Radius=0.35, Height=1.6, Center=[0, 0.8, 0])], children=[
            part("Pot", "Cylinder", (0, 0.3, 0), (0.6, 0.6, 0.6), TERRA_DARK),
            part("Leaves", "Sphere", (0, 1.1, 0), (0.95, 1.0, 0.95), "#5f8a4f"),
            part("LeavesTop", "Sphere", (-0.1, 1.55, -0.05), (0.6, 0.6, 0.6), "#6f9a5c")]))
    return obj("Decor", children=children)


def sign():
    return obj("Sign", pos=(-2.0, 2.95, ROOM_Z[1] - 0.05), comps=[comp("FloatingSign")], children=[
        part("Board", "Box", None, (5.4, 0.85, 0.08), WALNUT, static=False),
        part("Trim", "Box", (0, 0, 0.02), (5.6, 1.0, 0.04), MUSTARD, shadows=False, static=False),
        obj("Title", pos=(0, 0, -0.06), comps=[
            comp("WorldLabel", Text="Beanstead Corner", FontSize=0.58, MaxWidth=5.1, Color=CREAM),
            comp("LocalizedWorldLabel", LocalizationKey="cafe.lev02.name")]),
    ])


def bar():
    """The coffee bar: the hero's place behind the pass; the queue waits in front of it, from the corner door."""
    slots = [{"Offset": h.r([qx - PASS[0], 0, qz - PASS[1]])} for qx, qz in QUEUE]
    place = obj("ServingPlace", id="barPlace", pos=(SERVING[0], 0, SERVING[1]), comps=[
        comp("EcsEntityGameObject"), save_id(207), openable(True),
        comp("ItemsZoneLinkProvider", Component={"ZoneId": "CoffeeBar"}),
        comp("CoffeeBarProvider", Component={"Transform": ref("servingCounter"), "RewardTransform": ref("coffeeBarReward"), "QueueTransform": ref("coffeeBarQueueLook"),
                                             "SimultaneouslyServicingCustomersCount": 1, "CustomersQueueSlots": slots}),
        interaction("Quad", 0.9),
        items_container([], [], "Store", ["Espresso", "Cappuccino", "Donut"]),
        items_storage("passSlots", (4, 3, 2), (0.3, 0.145, 0.28), 24),
        bounce("passSlots", (1.12, 0.88, 1.12)), approached("passSlots"), place_animation("barPlaceMarker")], children=[
        quad_marker("barPlaceMarker", MUSTARD)])
    counter = obj("ServingCounter", id="servingCounter", pos=(PASS[0], 0, PASS[1]), comps=[comp("BoxCollider", Size=[PASS_WIDTH, 1.0, 0.8], Center=[0, 0.5, 0])], children=[
        part("Body", "Box", (0, 0.45, 0), (PASS_WIDTH, 0.9, 0.8), TERRA_DARK),
        part("Top", "Box", (0, 0.93, 0), (PASS_WIDTH + 0.1, 0.06, 0.9), CREAM),
        part("Panel0", "Box", (-1.0, 0.45, -0.41), (0.8, 0.6, 0.02), TERRACOTTA, shadows=False),
        part("Panel1", "Box", (0.0, 0.45, -0.41), (0.8, 0.6, 0.02), TERRACOTTA, shadows=False),
        part("Panel2", "Box", (1.0, 0.45, -0.41), (0.8, 0.6, 0.02), TERRACOTTA, shadows=False),
        part("Register", "Box", (1.3, 1.08, 0.1), (0.4, 0.24, 0.32), IRON),
        part("RegisterScreen", "Box", (1.3, 1.3, 0.2), (0.3, 0.18, 0.04), GLASS, shadows=False),
        obj("Slots", id="passSlots", pos=(-0.4, 0.96, 0.1)),
    ])
    return obj("Bar", children=[place, counter])


def island():
    """The cappuccino island's counter: sage with a cream top; its places stand on the camera's side."""
    x0, x1 = FRIDGE_X - 0.9, CAPP_TRAY_X + 0.9
    return obj("CappuccinoIsland", pos=((x0 + x1) / 2, 0, ISLAND_Z), comps=[comp("BoxCollider", Size=[x1 - x0, 1.1, COUNTER_DEPTH + 0.1], Center=[0, 0.55, 0])], children=[
        part("Base", "Box", (0, 0.5, 0), (x1 - x0, 1.0, COUNTER_DEPTH), SAGE),
        part("Top", "Box", (0, 1.03, 0), (x1 - x0 + 0.06, 0.06, COUNTER_DEPTH + 0.06), CREAM),
        part("Kick", "Box", (0, 0.06, -COUNTER_DEPTH / 2 - 0.01), (x1 - x0, 0.12, 0.04), SAGE_DARK, shadows=False),
        part("Band", "Box", (0, 0.7, -COUNTER_DEPTH / 2 - 0.01), (x1 - x0, 0.08, 0.02), CREAM, shadows=False),
    ])


def places():
    return obj("Places", children=[
        bean_sack(),
        machine_place("coffeeMachinePlace", "CoffeeMachinePlace", (MACHINE1_X, WORK_Z), "#c0504d", "coffeeMachineVisual", "espressoTrayPlace",
                      {"Ingredients": [{"ItemType": "CoffeeBean", "ItemsCount": 1}], "ResultItemType": "Espresso"},
                      [{"ItemType": "CoffeeBean", "ItemsCount": 6}], 2.0, "Resources/Data/Upgrades/CoffeeMachine1Upgrade", 210, True, TERRACOTTA),
        tray_place("espressoTrayPlace", "EspressoTrayPlace", (TRAY1_X, WORK_Z), "Espresso", 211, True),
        machine_place("coffeeMachinePlace2", "CoffeeMachinePlace2", (MACHINE2_X, WORK_Z), "#c0504d", "coffeeMachineVisual2", "espressoTrayPlace2",
                      {"Ingredients": [{"ItemType": "CoffeeBean", "ItemsCount": 1}], "ResultItemType": "Espresso"},
                      [{"ItemType": "CoffeeBean", "ItemsCount": 6}], 2.0, "Resources/Data/Upgrades/CoffeeMachine2Upgrade", 212, False, TERRACOTTA),
        tray_place("espressoTrayPlace2", "EspressoTrayPlace2", (TRAY2_X, WORK_Z), "Espresso", 213, False),
        fridge_place(),
        machine_place("cappuccinoMachine", "CappuccinoMachinePlace", (CAPP_MACHINE_X, ISLAND_PLACES_Z), "#4f9aa0", "cappuccinoMachineVisual", "cappuccinoTray",
                      {"Ingredients": [{"ItemType": "CoffeeBean", "ItemsCount": 1}, {"ItemType": "Milk", "ItemsCount": 1}], "ResultItemType": "Cappuccino"},
                      [{"ItemType": "CoffeeBean", "ItemsCount": 4}, {"ItemType": "Milk", "ItemsCount": 4}], 2.5,
                      "Resources/Data/Upgrades/CappuccinoMachineUpgrade", 222, False, CREAM, types=("CoffeeBean", "Milk")),
        tray_place("cappuccinoTray", "CappuccinoTrayPlace", (CAPP_TRAY_X, ISLAND_PLACES_Z), "Cappuccino", 223, False, SAGE_DARK),
        bar(),
    ])


def stations():
    """The donut box, the trash can and the upgrades spot."""
    donut = obj("DonutBox", id="donutBox", template="Prefabs/Places/DonutBox", pos=(DONUT_BOX[0], 0, DONUT_BOX[1]),
                comps=[comp("SaveContentProvider", Component={"ContentId": 240})])
    trash = obj("TrashPlace", id="trashPlace", pos=(TRASH[0], 0, TRASH[1]), comps=[
        comp("EcsEntityGameObject"), interaction("Circle", 0.7),
        items_container([], ["Hero", "ItemsLoader", "Waiter"], "Destroy", ["DollarCurrency"], condition="IncludeAllExcept", movement="SimpleWithScaleDown"),
        comp("TrashCanProvider"), place_animation("trashMarker")], children=[
        circle_marker("trashMarker", "#8a8f98", 1.4),
        obj("Can", pos=(1.0, 0, 0.1), comps=[comp("BoxCollider", Size=[0.6, 0.8, 0.6], Center=[0, 0.4, 0]), comp("BlobShadow", Radius=0.36, Opacity=0.3)], children=[
            part("Bin", "Cylinder", (0, 0.38, 0), (0.56, 0.76, 0.56), SAGE_DARK),
            part("Lid", "Cylinder", (0, 0.79, 0), (0.62, 0.06, 0.62), BRASS),
            part("Knob", "Sphere", (0, 0.85, 0), (0.12, 0.08, 0.12), BRASS)])])
    upgrade = obj("UpgradePlace", id="upgradePlace", pos=(UPGRADES[0], 0, UPGRADES[1]), comps=[
        comp("EcsEntityGameObject"), interaction("Circle", 0.75), comp("UpgradePlaceProvider"), place_animation("upgradePlaceMarker")], children=[
        circle_marker("upgradePlaceMarker", "#5b7fc0"),
        obj("Arrow", pos=(0, 0.06, 0), children=[
            part("Head", "Cone", (0, 0, 0.12), (0.6, 0.02, 0.5), CREAM, rot=(90, 0, 0), shadows=False, static=False),
            part("Shaft", "Box", (0, 0, -0.22), (0.2, 0.02, 0.4), CREAM, shadows=False, static=False)]),
        sign_tag("Sign", (0, 1.1, 0.9), "UPGRADES", "sign.upgrades", "#5b7fc0")])
    stand = obj("WaiterTrayStand", id="waiterStand", pos=(WAITER_STAND[0], 0, WAITER_STAND[1]), comps=[
        comp("EcsEntityGameObject"), save_id(252), openable(False), comp("VisualOpenableProvider")], children=[
        part("LegA", "Box", (0, 0.35, 0), (0.05, 0.72, 0.05), WALNUT_DARK, rot=(0, 0, 18), static=False),
        part("LegB", "Box", (0, 0.35, 0), (0.05, 0.72, 0.05), WALNUT_DARK, rot=(0, 0, -18), static=False),
        part("Tray", "Cylinder", (0, 0.73, 0), (0.6, 0.03, 0.6), BRASS, static=False),
        part("Cup", "Cylinder", (0.1, 0.8, 0.05), (0.1, 0.1, 0.1), CREAM, static=False)])
    bike = obj("CargoBike", id="cargoBike", pos=(BIKE[0], 0, BIKE[1] + 1.25), comps=[
        comp("EcsEntityGameObject"), save_id(5201), openable(False), comp("VisualOpenableProvider")], children=[
        part("WheelBack", "Torus", (0.75, 0.32, 0), (0.62, 0.08, 0.62), IRON, rot=(90, 0, 0), static=False),
        part("WheelFront", "Torus", (-0.75, 0.32, 0), (0.62, 0.08, 0.62), IRON, rot=(90, 0, 0), static=False),
        part("Frame", "Box", (0.2, 0.55, 0), (1.3, 0.06, 0.06), SAGE_DARK, static=False),
        part("Seat", "Box", (0.7, 0.95, 0), (0.3, 0.06, 0.16), WALNUT_DARK, static=False),
        part("SeatPost", "Box", (0.7, 0.75, 0), (0.05, 0.4, 0.05), SAGE_DARK, static=False),
        part("Bars", "Box", (-0.6, 1.0, 0), (0.06, 0.06, 0.5), IRON, static=False),
        part("Crate", "Box", (-0.35, 0.8, 0), (0.7, 0.45, 0.6), WALNUT, static=False),
        part("Sack", "Sphere", (-0.35, 1.1, 0), (0.5, 0.35, 0.45), "#c8a876", static=False),
        part("Flag", "Box", (0.95, 1.45, 0), (0.3, 0.2, 0.02), MUSTARD, static=False)])
    return obj("Stations", children=[donut, trash, upgrade, stand, bike])


def tables():
    colors = [MUSTARD, SAGE, PLUM, TERRACOTTA]
    return obj("Tables", children=[table(f"table{i}", x, z, colors[i]) for i, (x, z) in enumerate(TABLES)])


def buy_places():
    """Every buy place; each one bought opens the next, so only the next purchases are on show."""
    tag_high = (0, 2.35, 1.25)
    children = [
        buy_place("buyPlace", "BuyMachinePlace", (MACHINE2_X, WORK_Z), PRICE_MACHINE2, "NEW MACHINE", "sign.new_machine", "#4f8f5b",
                  opens=["coffeeMachinePlace2", "espressoTrayPlace2", "buyTable0"], content_id=202, tag_pos=tag_high),
        buy_place("buyPlaceCapp", "BuyCappuccinoPlace", (CAPP_MACHINE_X, ISLAND_PLACES_Z), PRICE_ISLAND, "CAPPUCCINO", "sign.cappuccino", "#2f7f86",
                  opens=["milkPlace", "cappuccinoMachine", "cappuccinoTray", "buyDonutBox"], content_id=220, tag_pos=tag_high, locked=True, lock_pos=(0, 2.2, 0.9)),
        buy_place("buyDonutBox", "BuyDonutBoxPlace", DONUT_BOX, PRICE_DONUTS, "DONUTS", "sign.donut_box", "#d9709c", info_color="#c2577f",
                  opens=["donutBox", "hireWaiter"], content_id=242, openable=False, tag_pos=(0, 1.6, 1.2), locked=True, lock_pos=(0, 1.3, 0.6)),
        buy_place("hireWaiter", "HireWaiterPlace", HIRE_WAITER, PRICE_WAITER, "WAITER", "sign.waiter", "#4f8f5b",
                  assistant="waiter", opens=["waiterStand"], content_id=251, openable=False, locked=True),
        buy_place("buyBike", "BuyBikePlace", BIKE, PRICE_BIKE, "CARGO BIKE", "lev02.sign.bike", "#c8902e",
                  opens=["cargoBike"], content_id=5202, openable=False),
    ]
    for i, (x, z) in enumerate(TABLES):
        opens = [f"table{i}"] + ([f"buyTable{i + 1}"] if i + 1 < len(TABLES) else [])
        children.append(buy_place(f"buyTable{i}", f"BuyTable{i}", (x, z), PRICE_TABLES[i], "NEW TABLE", "sign.new_table", "#4f8f5b",
                                  opens=opens, content_id=260 + i, tag_pos=(0, 1.6, -0.2), openable=False, locked=(i == 0), lock_pos=(0, 1.2, 0.2)))
    return obj("BuyPlaces", children=children)


def assistants():
    return obj("Assistants", children=[
        obj("Waiter", id="waiter", template="Prefabs/Assistants/Waiter", pos=(WAITER_POST[0], 0, WAITER_POST[1]), rot=(0, 180, 0),
            comps=[comp("SaveContentProvider", Component={"ContentId": 250})]),
    ])


def hero():
    return h.hero(HERO_START)


def finish():
    """The way to the next café: by the front door, shown on the last day."""
    return h.finish(FINISH, PRICE_FINISH, 5200)


def hud_and_world_ui():
    ui = h.hud_and_world_ui()
    # The full sign keeps over the hero's head wherever the hero goes.
    ui[0]["children"][0]["components"].insert(1, comp("StaysOverHero"))
    return ui


# --- The story -------------------------------------------------------------------------------------------------

READ = h.READ_SECONDS


def blinds_up():
    return [t("TriggerAnimationAction", Animator=ref("blinds", "Animator"), TriggerName="Raise")]


def closing(quest_id, gift_id, next_period, extra_triggers=(), before_gift=()):
    return seq("EndOfDay", "CompleteOrder", [t("QuestCompletedTrigger", QuestId=quest_id)] + list(extra_triggers), [
        t("WaitForSecondsAction", WaitTime=1.2), t("QuestSelectionAction", IsShow=False)] + list(before_gift) + [
        t("GiftAction", giftId=gift_id), t("ChangePeriodAction", PeriodId=next_period)])


def narrative():
    day1 = obj("Day1", comps=[t("NarrativePeriod", Id="Level1")], children=[
        seq("Welcome", "FirstOpen", [t("GameStartedTrigger")],
            [t("SwitchOrderPlaceAction", IsOpen=False)] + day_title(1.0) + blinds_up() + [
                say(["lev02.d1.welcome", "lev02.d1.island"], "beanPlace"),
                t("SwitchOrderPlaceAction", IsOpen=True), t("QuestSelectionAction", IsShow=True)]),
        quest("Serve", "CompleteOrdersQuest", "CompleteOrder", "lev02.d1.quest_orders", t("SequenceCompletedTrigger", SequenceId="FirstOpen"),
              ItemType="Any", TargetCount=8),
        quest("OpenIsland", "OpenOpenableQuest", "BuyCoffeeMachine", "lev02.d1.quest_island", t("SequenceCompletedTrigger", SequenceId="BuyCoffeeMachine"),
              OpenableEntityGameObject=ego("cappuccinoMachine"), IsOpen=True),
        quest("ServeCappuccino", "CompleteOrdersQuest", "GetEspresso", "lev02.d1.quest_cappuccino", t("SequenceCompletedTrigger", SequenceId="AfterLoadCoffeeMachine"),
              ItemType="Cappuccino", TargetCount=6),
        gift("DayGift", "Lev02Day1Gift", "CompleteOrder", 30),
        tutorial("WalkToBeans", "MoveTutorial", "GetCoffeeBean", "lev02.d1.hint_beans", "beanPlace",
                 [t("SequenceCompletedTrigger", SequenceId="FirstOpen")], offset=(0, 2.5, 0), CompleteDistance=0.9),
        tutorial("HandsFull", "FullContainerTutorial", "PutCoffeeBean", "lev02.d1.hint_full", "coffeeMachinePlace",
                 [t("TutorialCompletedTrigger", TutorialId="GetCoffeeBean"), t("HeroFullStoredItemsWalletTrigger")], offset=(0, 2.8, 0),
                 ContainerEntityGameObject=ego("hero")),
        tutorial("ServeAtPass", "InteractionTutorial", "CompleteOrder", "lev02.d1.hint_pass", "barPlace",
                 [t("HeroHasItemTrigger", ItemType="Espresso", ItemCount=1), t("ActiveQuestTrigger", QuestId="CompleteOrder")],
                 offset=(0, 1.8, 0), InteractionPlaceEntityGameObject=ego("barPlace")),
        tutorial("IslandTutorial", "OpenableTutorial", "BuyCoffeeMachine", "lev02.d1.hint_island", "buyPlaceCapp",
                 [t("ActiveQuestTrigger", QuestId="BuyCoffeeMachine")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("cappuccinoMachine")),
        tutorial("MilkTutorial", "InteractionTutorial", "GetEspresso", "lev02.d1.hint_milk", "milkPlace",
                 [t("ActiveQuestTrigger", QuestId="GetEspresso")], offset=(0, 2.4, 0), InteractionPlaceEntityGameObject=ego("milkPlace")),
        seq("Island", "BuyCoffeeMachine", [t("QuestCompletedTrigger", QuestId="CompleteOrder")],
            unlock("buyPlaceCapp") + [say(["lev02.d1.island_open"], "buyPlaceCapp")]),
        seq("IslandOpen", "AfterLoadCoffeeMachine", [t("QuestCompletedTrigger", QuestId="BuyCoffeeMachine")],
            [say(["lev02.d1.milk"], "milkPlace")]),
        closing("GetEspresso", "Lev02Day1Gift", "Level2"),
    ])

    day2 = obj("Day2", comps=[t("NarrativePeriod", Id="Level2")], children=[
        seq("Donuts", "SecondOpen", [t("GameStartedTrigger")],
            day_title() + blinds_up() + unlock("buyDonutBox", "buyTable0") + look_at("buyDonutBox", ["lev02.d2.donuts"]) + [
                t("SwitchOrderPlaceAction", IsOpen=True), t("QuestSelectionAction", IsShow=True)]),
        quest("OpenDonuts", "OpenOpenableQuest", "BuyDonutBox", "lev02.d2.quest_donuts", t("SequenceCompletedTrigger", SequenceId="SecondOpen"),
              OpenableEntityGameObject=ego("donutBox"), IsOpen=True),
        quest("ServeDonuts", "CompleteOrdersQuest", "GetCoffeeBean", "lev02.d2.quest_serve", t("QuestCompletedTrigger", QuestId="BuyDonutBox"),
              ItemType="Donut", TargetCount=10),
        gift("DayGift", "Lev02Day2Gift", "BuyDonutBox", 40),
        tutorial("DonutTutorial", "OpenableTutorial", "BuyDonutBox", "lev02.d2.hint_donuts", "buyDonutBox",
                 [t("ActiveQuestTrigger", QuestId="BuyDonutBox")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("donutBox")),
        tutorial("TableTutorial", "OpenableTutorial", "BuyTableTutorial", "lev02.d2.hint_table", "buyTable0",
                 [t("ActiveQuestTrigger", QuestId="GetCoffeeBean")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("table0")),
        seq("DonutsIn", "AfterLoadCoffeeMachine", [t("QuestCompletedTrigger", QuestId="BuyDonutBox")], [say(["lev02.d2.donuts_in"], "donutBox")]),
        closing("GetCoffeeBean", "Lev02Day2Gift", "Level3"),
    ])

    day3 = obj("Day3", comps=[t("NarrativePeriod", Id="Level3")], children=[
        seq("Waiter", "ThirdOpen", [t("GameStartedTrigger")],
            day_title() + blinds_up() + unlock("hireWaiter") + look_at("hireWaiter", ["lev02.d3.waiter"]) + [t("QuestSelectionAction", IsShow=True)]),
        quest("HireWaiter", "OpenOpenableQuest", "BuyCashRegister", "lev02.d3.quest_waiter", t("SequenceCompletedTrigger", SequenceId="ThirdOpen"),
              OpenableEntityGameObject=ego("waiterStand"), IsOpen=True),
        gift("DayGift", "Lev02Day3Gift", "BuyCashRegister", 50),
        tutorial("WaiterTutorial", "OpenableTutorial", "BuyWaiterTutorial", "lev02.d3.hint_waiter", "hireWaiter",
                 [t("ActiveQuestTrigger", QuestId="BuyCashRegister")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("waiterStand")),
        seq("WaiterAtWork", "BuyTable", [t("QuestCompletedTrigger", QuestId="BuyCashRegister")], [say(["lev02.d3.waiter_works"], "table0")]),
        seq("RateUs", "RateUs2", [t("SequenceCompletedTrigger", SequenceId="BuyTable")], [
            t("WaitForSecondsAction", WaitTime=4),
            t("DialogueAction", Lines=["lev02.d3.rate"], LineReadTimes=[READ]), t("RateUsAction")]),
        closing("BuyCashRegister", "Lev02Day3Gift", "Level4", [t("SequenceCompletedTrigger", SequenceId="RateUs2")]),
    ])

    day4 = obj("Day4", comps=[t("NarrativePeriod", Id="Level4")], children=[
        seq("Upgrades", "FourthOpen", [t("GameStartedTrigger")],
            day_title() + blinds_up() + look_at("upgradePlace", ["lev02.d4.upgrades"]) + [t("QuestSelectionAction", IsShow=True)]),
        quest("Upgrade", "BuyUpgradeQuest", "PutCoffeeBean", "lev02.d4.quest_upgrades", t("SequenceCompletedTrigger", SequenceId="FourthOpen"),
              UpgradeSourceType="None", UpgradeCount=2),
        quest("BusyDay", "CompleteOrdersQuest", "BuyCafe", "lev02.d4.quest_orders", t("QuestCompletedTrigger", QuestId="PutCoffeeBean"),
              ItemType="Any", TargetCount=24),
        gift("DayGift", "Lev02Day4Gift", "PutCoffeeBean", 60),
        tutorial("UpgradesTutorial", "MoveTutorial", "GetEspresso", "lev02.d4.hint_upgrades", "upgradePlace",
                 [t("ActiveQuestTrigger", QuestId="PutCoffeeBean")], offset=(0, 1.6, 0), CompleteDistance=0.7),
        # Asked only while the day is still going, never over its closing.
        seq("Notifications", "Notification2", [t("QuestCompletedTrigger", QuestId="PutCoffeeBean"), t("QuestNotCompletedTrigger", QuestId="BuyCafe")], [
            t("WaitForSecondsAction", WaitTime=3),
            t("DialogueAction", Lines=["lev02.d4.notify"], LineReadTimes=[READ]),
            t("TransitionScreenAction", ScreenType="Notifications", NeedShow=True),
            t("WaitForSecondsAction", WaitTime=6),
            t("TransitionScreenAction", ScreenType="Notifications", NeedShow=False)]),
        closing("BuyCafe", "Lev02Day4Gift", "Level5", [t("SequenceCompletedTrigger", SequenceId="Notification2")],
                before_gift=[t("ChangeHeroSpawnAction", SpawnPosition=[HERO_SPAWN_DAY5[0], 0, HERO_SPAWN_DAY5[1]])]),
    ])

    day5 = obj("Day5", comps=[t("NarrativePeriod", Id="Level5")], children=[
        seq("NextCafe", "FifthOpen", [t("GameStartedTrigger")],
            day_title() + blinds_up() + reveal("buyBike") + look_at("buyBike", ["lev02.d5.next"]) + [t("QuestSelectionAction", IsShow=True)]),
        quest("GoOn", "GoToNextLevelQuest", "GoToNextLevel", "lev02.d5.quest_next", t("SequenceCompletedTrigger", SequenceId="FifthOpen")),
        tutorial("BikeTutorial", "OpenableTutorial", "BuyCafe", "lev02.d5.hint_bike", "buyBike",
                 [t("ActiveQuestTrigger", QuestId="GoToNextLevel")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("cargoBike")),
        seq("Packed", "GoToNextLevel", [t("SellableBoughtTrigger", SellableEntityGameObject=ego("buyBike"))],
            reveal("finishPlace") + [say(["lev02.d5.packed"], "finishPlace")]),
        tutorial("FinishTutorial", "InteractionTutorial", "GoToNextLevel", "lev02.d5.hint_next", "finishPlace",
                 [t("SequenceCompletedTrigger", SequenceId="GoToNextLevel"), t("HeroHasItemTrigger", ItemType="DollarCurrency", ItemCount=PRICE_FINISH)],
                 offset=(0, 1.4, 0), InteractionPlaceEntityGameObject=ego("finishPlace")),
    ])

    hints = obj("TrayHints", pos=(TRAY1_X, 0, WORK_Z), comps=[comp("EcsEntityGameObject"), comp("HintsReceiverProvider", Component={
        "HintOffsetPosition": [0, 2.2, 0], "HintShowingDuration": 1.2, "HintCooldown": 3.0, "NotEnoughItemsHintWaitingTime": 1.5})])
    return obj("Narrative", comps=[comp("NarrativeData")], children=[hints, day1, day2, day3, day4, day5])


def scene():
    objects = [
        obj("Gameplay", id="gameplay", comps=[comp("GameplaySceneData"), comp("GameplayEcsController"),
                                              comp("LevelDataProvider", levelData=asset("Resources/Data/Lev02")),
                                              comp("PoolCapacitiesProvider", poolCapacitiesData=[asset("Resources/Data/ItemsPools")])]),
        obj("Level", id="level"),
        obj("Pools", id="pools"),
        obj("Sun", pos=(0, 10, 0), rot=(52, -40, 0), comps=[
            comp("DirectionalLight", Color="#fff0d8", Intensity=0.8, ShadowStrength=0.6, ShadowDistance=26),
            comp("SceneLighting", AmbientColor="#8d8a84", AmbientGroundColor="#7c6250", RimStrength=0.25)]),
        narrative(),
        room(),
        street(),
        sign(),
        decor(),
        window_bar(),
        island(),
        places(),
        stations(),
        tables(),
        buy_places(),
        assistants(),
        hero(),
        obj("Finish", children=[finish()]),
        obj("CameraRig", comps=[comp("EcsEntityGameObject"), comp("FollowingTargetCameraProvider", Component={"MainGameplaySmoothTime": 0.3, "SequenceSmoothTime": 1.2})]),
        obj("CameraBounds", comps=[comp("EcsEntityGameObject"), comp("CameraBoundsProvider", Component={
            "Min": [ROOM_X[0] - 0.15, 0, ROOM_Z[0] + 0.4], "Max": [ROOM_X[1] + 0.15, 3.2, ROOM_Z[1] - 0.9], "MinDistance": 12, "MaxDistance": 0})]),
    ] + hud_and_world_ui()
    return {"objects": objects}


def animations():
    blinds = [f"Blind{i}" for i in range(5)]

    def curves(keys_of):
        return [{"path": path, "property": "LocalScale.y", "interpolation": "Smooth", "keys": keys_of(n)} for n, path in enumerate(blinds)]

    clips = {
        "BlindsDown": {"name": "BlindsDown", "length": 0.1, "loop": True, "curves": curves(lambda n: [[0, 1.0]])},
        # One after another along the window, each with a little bounce at the top.
        "BlindsRaise": {"name": "BlindsRaise", "length": 2.0, "loop": False, "curves": curves(
            lambda n: [[0, 1.0], [round(0.12 * n + 0.01, 3), 1.0], [round(0.12 * n + 0.6, 3), 0.04], [round(0.12 * n + 0.75, 3), 0.1], [2.0, 0.08]])},
        "BlindsUp": {"name": "BlindsUp", "length": 0.1, "loop": True, "curves": curves(lambda n: [[0, 0.08]])},
    }
    controllers = {
        "Blinds": {"defaultState": "Down", "parameters": [{"name": "Raise", "type": "Trigger"}], "states": [
            {"name": "Down", "clip": "Animations/Corner/BlindsDown", "transitions": [{"to": "Raising", "trigger": "Raise", "duration": 0}]},
            {"name": "Raising", "clip": "Animations/Corner/BlindsRaise", "transitions": [{"to": "Up", "exitTime": 1, "duration": 0.1}]},
            {"name": "Up", "clip": "Animations/Corner/BlindsUp"}]},
    }
    os.makedirs(ANIMATIONS, exist_ok=True)
    for name, clip in clips.items():
        write(os.path.join(ANIMATIONS, name + ".clip.json"), clip)
    for name, controller in controllers.items():
        write(os.path.join(ANIMATIONS, name + ".controller.json"), controller)


def main():
    write(SCENE, scene())
    animations()
    print(f"wrote {os.path.relpath(SCENE, ROOT)} ({len(h._ids)} ids) and {os.path.relpath(ANIMATIONS, ROOT)}")
    return 0


if __name__ == "__main__":
    sys.exit(main())

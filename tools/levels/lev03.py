#!/usr/bin/env python3
"""Writes the third café, Beanstead Harbour: content/Game/Scenes/Lev03.scene.json and the animations of its props.

Run from the repository root: python3 tools/levels/lev03.py

The café is a harbour house with the bar's hatch in its front wall, a terrace of tables along the quay in
front of it, and a pier deck to its right where the ferry home is moored. Customers stroll along the quay
between the terrace and the water. Coordinates: x to the right as the camera sees it, z away from the camera
(the water is at the front), y up. Every number that shapes the layout is a named constant below.
"""

import json
import math
import os
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
SCENE = os.path.join(ROOT, "content", "Game", "Scenes", "Lev03.scene.json")
ANIMATIONS = os.path.join(ROOT, "content", "Resources", "Animations", "Harbour")

# --- Layout --------------------------------------------------------------------------------------------------

# The house (indoor bar): its floor spans these, walls stand just outside.
HOUSE_X = (-14.0, 2.0)
HOUSE_Z = (0.0, 8.5)
# The terrace in front of the house and the pier deck to its right.
TERRACE_X = (-14.0, 14.0)
TERRACE_Z = (-7.2, 0.0)
PIER_X = (2.0, 14.0)
PIER_Z = (0.0, 8.5)
# The quay where customers stroll, and the water beyond it.
QUAY_Z = (-10.8, -7.2)
QUAY_X = (-21.5, 21.5)
STROLL_Z = -9.0

# Openings: the door in the house's front wall, the one in its right wall, the gaps in the terrace rail.
FRONT_DOOR_X = (-5.0, -2.6)
SIDE_DOOR_Z = (2.0, 4.4)
BAR_GAP_X = (-12.8, -10.3)
TABLE_GAP_X = (-1.2, 1.2)

# The back counter and the places in front of it.
COUNTER_Z = 7.55
COUNTER_DEPTH = 0.9
COUNTER_X = (-13.3, 0.95)
BACK_ROW_Z = 6.3
CRATES_X = -12.4
MACHINE1_X = -10.65
TRAY1_X = -8.9
MACHINE2_X = -7.15
TRAY2_X = -5.4
FRIDGE_X = -3.4
CAPP_MACHINE_X = -1.65
CAPP_TRAY_X = 0.1

# The hatch: the counter through the front wall, the bar's place inside, the queue outside.
HATCH_X = -9.0
HATCH_COUNTER_Z = 0.1
BAR_PLACE = (HATCH_X, 1.45)
BAR_REWARD = (-6.9, 1.3)
QUEUE = [(-9.0, -1.0), (-10.15, -1.55), (-11.3, -2.15), (-11.55, -3.25), (-11.55, -4.35), (-11.55, -5.45), (-11.55, -6.55)]
BAR_ENTRANCE = (-11.55, STROLL_Z)

DONUT_BOX = (-12.4, 2.8)
TRASH = (0.1, 1.5)
UPGRADES = (4.3, 7.3)
FINISH = (12.7, 7.1)
HERO_START = (-3.8, 2.6)
HERO_SPAWN_DAY5 = (-0.2, -1.4)

TERRACE_TABLES = [(-6.5, -4.0), (-1.5, -4.0), (3.5, -4.0), (8.5, -4.0)]
PIER_TABLES = [(6.3, 3.6), (11.0, 3.6)]
TABLES = TERRACE_TABLES + PIER_TABLES
TABLE_ENTRANCE = (0.0, STROLL_Z)

RUNNER_POST = (-11.3, 2.1)
HIRE_RUNNER = (-10.4, 3.35)
BARMAN_POST = (-8.4, 3.6)
HIRE_BARMAN = (-6.9, 3.35)
WAITER_POST = (2.9, -2.2)
HIRE_WAITER = (1.3, -1.55)

# What a hire puts out (the runner's barrow, the barman's bell, the waiter's tray stand), and the ferry's ticket booth.
RUNNER_CART = (-13.45, 5.3)
BARMAN_BELL = (HATCH_X + 1.3, 0.0)
WAITER_STAND = (3.2, -0.75)
TICKET = (8.6, 6.9)

# The camera follows the hero over the big floor rather than showing all of it from far away.
CAMERA_MAX_DISTANCE = 17.0

# --- Prices (cash) -------------------------------------------------------------------------------------------

PRICE_MILK_BAR = 100
PRICE_TABLES = [40, 60, 80, 100, 120, 140]
PRICE_MACHINE2 = 90
PRICE_RUNNER = 320
PRICE_DONUTS = 260
PRICE_BARMAN = 360
PRICE_WAITER = 380
PRICE_TICKET = 700
PRICE_FINISH = 40
START_CASH = 20

# --- Palette -------------------------------------------------------------------------------------------------

NAVY = "#2f4b6e"
NAVY_DARK = "#223851"
SEA = "#3c8d93"
WHITE = "#f4f1ea"
CREAM = "#f7f0e4"
SAND = "#d8c29a"
PLANK_A = "#b98f62"
PLANK_B = "#a87f55"
PIER_A = "#9c7a57"
PIER_B = "#8d6d4c"
STONE_A = "#b7b2a8"
STONE_B = "#a9a49a"
BRICK = "#e7dccb"
RED = "#c8553d"
ROPE = "#c2a36d"
DARK_WOOD = "#5b4030"
IRON = "#4a4f57"
WATER = "#3f86ad"
WATER_DEEP = "#356f95"
GLINT = "#8fc3dc"
BRASS = "#d1a653"
INK = "#5a3a24"

# --- Scene building helpers ----------------------------------------------------------------------------------

_ids = set()


def r(v):
    """Rounds coordinates so the file stays readable."""
    if isinstance(v, (list, tuple)):
        return [r(x) for x in v]
    if isinstance(v, float):
        v = round(v, 3)
        return int(v) if v == int(v) else v
    return v


def obj(name, id=None, pos=None, rot=None, scale=None, comps=None, children=None, template=None, parts=None):
    o = {}
    if id is not None:
        if id in _ids:
            raise ValueError(f"id {id} twice")
        _ids.add(id)
        o["id"] = id
    if template is not None:
        o["template"] = template
    o["name"] = name
    if pos is not None:
        o["position"] = r(list(pos))
    if rot is not None:
        o["rotation"] = r(list(rot))
    if scale is not None:
        o["scale"] = r(list(scale))
    if comps:
        o["components"] = comps
    if parts:
        o["parts"] = parts
    if children:
        o["children"] = children
    return o


def comp(type, **fields):
    c = {"type": type}
    if fields:
        c["fields"] = fields
    return c


def ref(id, component=None):
    d = {"ref": id}
    if component:
        d["component"] = component
    return d


def ego(id):
    return ref(id, "EcsEntityGameObject")


def asset(path):
    return {"asset": path}


def mesh(shape, size, color, shadows=True, static=True):
    fields = {"Shape": shape, "Size": r(list(size)), "Color": color}
    if not shadows:
        fields["CastShadows"] = False
    if static:
        fields["IsStatic"] = True
    return comp("MeshRenderer", **fields)


def part(name, shape, pos, size, color, rot=None, shadows=True, static=True, id=None, comps=None):
    return obj(name, id=id, pos=pos, rot=rot, comps=[mesh(shape, size, color, shadows, static)] + (comps or []))


def block(name, pos, size, color, rot=None, shadows=True, collider=False, collider_height=None):
    comps = [mesh("Box", size, color, shadows)]
    if collider:
        if collider_height is None:
            comps.append(comp("BoxCollider", Size=r(list(size))))
        else:
            comps.append(comp("BoxCollider", Size=r([size[0], collider_height, size[2]]), Center=r([0, collider_height / 2 - size[1] / 2, 0])))
    return obj(name, pos=pos, rot=rot, comps=comps)


def collider(name, pos, size):
    return obj(name, pos=pos, comps=[comp("BoxCollider", Size=r(list(size)))])


def place_animation(marker_id):
    return comp("InteractionPlaceAnimationProvider", Component={
        "ScaleTransform": ref(marker_id), "ScaleBounceFactor": 1.2, "ScaleBounceTime": 0.18,
        "ScaleBounceEaseEnter": "OutBack", "ScaleBounceEaseExit": "OutQuad"})


def circle_marker(id, inner, size=1.5):
    return obj("Marker", id=id, pos=(0, 0.02, 0), children=[
        part("Ring", "Cylinder", None, (size, 0.03, size), CREAM, shadows=False, static=False),
        part("Inner", "Cylinder", (0, 0.01, 0), (size * 0.84, 0.03, size * 0.84), inner, shadows=False, static=False),
    ])


def quad_marker(id, inner):
    children = [part("Edge", "Box", None, (1.8, 0.03, 1.8), CREAM, shadows=False, static=False),
                part("Inner", "Box", (0, 0.01, 0), (1.56, 0.03, 1.56), inner, shadows=False, static=False)]
    for i, (cx, cz) in enumerate([(-0.78, -0.78), (0.78, -0.78), (-0.78, 0.78), (0.78, 0.78)]):
        children.append(part(f"Corner{i}", "Cylinder", (cx, 0.015, cz), (0.24, 0.03, 0.24), CREAM, shadows=False, static=False))
    return obj("Marker", id=id, pos=(0, 0.02, 0), children=children)


def world_canvas(size):
    return [comp("Canvas", RenderMode="WorldSpace", ScaleMode="ConstantPixelSize", WorldUnitsPerPixel=0.01),
            comp("RectTransform", SizeDelta=list(size))]


def sign_tag(name, pos, text, key, color, width=190, rot=(50, 0, 0)):
    """A small world tag with one localized word (the upgrades spot, the terrace)."""
    return obj(name, pos=pos, rot=rot, comps=world_canvas((width, 56)), children=[
        obj("Back", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[1, 1], SizeDelta=[0, 0]),
                           comp("Image", Color="#fff7ebdd", CornerRadius=20, OutlineWidth=4, OutlineColor=color, RaycastTarget=False)]),
        obj("Text", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[1, 1], SizeDelta=[0, 0]),
                           comp("Label", Text=text, FontSize=24, Alignment="MiddleCenter", WordWrap=False, Color=color),
                           comp("LocalizedWorldLabel", LocalizationKey=key)]),
    ])


def storage_title(id, target, pos, outline="#c48452"):
    return obj("TrayTitle", id=id, pos=pos, rot=(50, 0, 0), comps=[
        comp("EcsEntityGameObject")] + world_canvas((230, 84)) + [
        comp("ItemsStorageStateTitleProvider", targetItemsStorageGameObject=ego(target), Component={"StateTitleType": "CurrentFilling"})],
        children=[
            obj("Back", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[1, 1], SizeDelta=[0, 0]),
                               comp("Image", Color="#fff7ebdd", CornerRadius=36, OutlineWidth=4, OutlineColor=outline, RaycastTarget=False)]),
            obj("Text", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[1, 1], SizeDelta=[0, 0]),
                               comp("Label", Text="", FontSize=56, Alignment="MiddleCenter", WordWrap=False, Color=INK)]),
        ])


def padlock(id, pos=(0, 1.25, 0.35)):
    """The picture of a narrative lock: a brass padlock standing over its buy place."""
    return obj("Padlock", id=id, pos=pos, rot=(-20, 0, 0), children=[
        part("Body", "Box", (0, 0, 0), (0.5, 0.4, 0.16), BRASS, static=False),
        part("Face", "Box", (0, 0, -0.085), (0.42, 0.32, 0.02), "#b88c3c", shadows=False, static=False),
        part("Keyhole", "Cylinder", (0, 0.03, -0.1), (0.09, 0.02, 0.09), "#3b2a1a", rot=(90, 0, 0), shadows=False, static=False),
        part("Slot", "Box", (0, -0.05, -0.1), (0.035, 0.1, 0.02), "#3b2a1a", shadows=False, static=False),
        part("Shackle", "Torus", (0, 0.22, 0), (0.38, 0.07, 0.38), "#9aa0a8", rot=(90, 0, 0), static=False),
    ])


def buy_place(id, name, pos, price, info, key, color, info_color=None, opens=None, assistant=None, content_id=0,
              tag_pos=None, locked=False, openable=None, extra_children=None, lock_pos=None):
    """A buy place from the shared template: its price, what it switches on or who it hires, its tag."""
    comps = [comp("SellableProvider", priceRecords=[{"ItemType": "DollarCurrency", "Count": price}]),
             comp("SaveContentProvider", Component={"ContentId": content_id})]
    if opens:
        comps.append(comp("BuyOpenableProvider", openableEntitiesGameObjects=[{"EntityGameObject": ego(o), "IsOpen": True} for o in opens]))
    if assistant:
        comps.append(comp("BuyAssistantProvider", AssistantEntityGameObject=ego(assistant)))
    if openable is not None:
        comps.append(comp("OpenableProvider", Component={"IsOpenedOnStart": openable}))
    paid = id + "Paid"
    comps.append(comp("BuyPlaceFillProvider", Component={"FillTransform": ref(paid)}))
    children = [obj("Paid", id=paid, pos=(0, 0.024, 0), comps=[mesh("Box", (1.36, 0.02, 1.36), "#7cc35a", shadows=False, static=False)]) | {"active": False}]
    children += list(extra_children or [])
    if locked:
        lock_id = id + "Lock"
        comps.append(comp("LockedByNarrativeProvider", Component={"Visual": ref(lock_id)}))
        children.append(padlock(lock_id, lock_pos or (0, 1.2, 0.3)))
    parts = {
        "fill": {"components": [comp("MeshRenderer", Color=color)]},
        "back": {"components": [comp("Image", OutlineColor=color)]},
        "info": {"components": [comp("Label", Text=info, Color=info_color or color), comp("LocalizedUiLabel", LocalizationKey=key)]},
    }
    if tag_pos is not None:
        parts["tag"] = {"position": r(list(tag_pos))}
    return obj(name, id=id, template="Prefabs/Places/BuyPlace", pos=(pos[0], 0, pos[1]), comps=comps, parts=parts, children=children or None)


def items_container(get, put, policy, types, condition="IncludeOnly", movement="Parabola"):
    return comp("ItemsContainerProvider", Component={
        "CarriersWhichCanGet": get, "CarriersWhichCanPut": put, "DeliveredStoredItemsPolicy": policy,
        "IncomingItemMovementType": movement, "ItemsFilter": {"Condition": condition, "ItemTypes": types}})


def items_storage(layout, size, item_size, limit, at_anchor=False):
    c = {"MaxLayoutSize": {"X": size[0], "Y": size[1], "Z": size[2]}, "LayoutItemSize": r(list(item_size)), "ItemsLimit": limit,
         "HasVisualReposition": True}
    if layout is not None:
        c = {"LayoutTransform": ref(layout), **c}
    fields = {"Component": c}
    if at_anchor:
        fields = {"LayoutAtCarryAnchor": True, **fields}
    return comp("ItemsStorageProvider", **fields)


def bounce(target, scale, duration=0.07):
    return comp("BounceProvider", Component={"TargetTransform": ref(target), "ScaleTarget": r(list(scale)), "Duration": duration, "BounceCount": 1})


def approached(target):
    return comp("ItemsApproachedEffectProvider", Component={"Transform": ref(target), "EffectId": 4091, "EffectScale": [1, 1, 1], "EffectCooldown": 0.2})


def interaction(shape, radius, center=None):
    c = {"ShapeType": shape, "InteractionRadius": radius}
    if center is not None:
        c["InteractionCenter"] = r(list(center))
    return comp("InteractionPlaceProvider", Component=c)


def openable(on_start):
    return comp("OpenableProvider", Component={"IsOpenedOnStart": on_start})


def save_id(n):
    return comp("SaveContentProvider", Component={"ContentId": n})


# --- Props -----------------------------------------------------------------------------------------------------

def espresso_machine_visual(id, body=NAVY):
    """A two-group espresso machine in the harbour's navy; its Body and Gauge move while it brews."""
    return obj("CoffeeMachine", id=id, pos=(0, 1.05, 1.25), comps=[comp("Animator", ControllerPath="Animations/Machines/CoffeeMachine")], children=[
        part("Body", "Box", (0, 0.42, 0.1), (1.2, 0.84, 0.6), body, static=False),
        part("Crown", "Box", (0, 0.88, 0.1), (1.26, 0.08, 0.66), "#c9ccd1", static=False),
        part("Band", "Box", (0, 0.7, -0.205), (1.2, 0.08, 0.02), WHITE, shadows=False, static=False),
        part("Tray", "Box", (0, 0.04, -0.2), (1, 0.06, 0.3), "#c9ccd1", static=False),
        part("Group0", "Cylinder", (-0.28, 0.56, -0.24), (0.18, 0.14, 0.18), "#c9ccd1", static=False),
        part("Handle0", "Capsule", (-0.28, 0.5, -0.42), (0.07, 0.3, 0.07), "#2e2a2a", rot=(90, 0, 0), static=False),
        part("Group1", "Cylinder", (0.28, 0.56, -0.24), (0.18, 0.14, 0.18), "#c9ccd1", static=False),
        part("Handle1", "Capsule", (0.28, 0.5, -0.42), (0.07, 0.3, 0.07), "#2e2a2a", rot=(90, 0, 0), static=False),
        part("Gauge", "Cylinder", (0, 0.5, -0.21), (0.16, 0.03, 0.16), "#fbf7f0", rot=(90, 0, 0), static=False),
        part("Wand", "Cylinder", (0.56, 0.45, -0.15), (0.04, 0.4, 0.04), "#c9ccd1", rot=(0, 0, 15), static=False),
    ])


def tray_visual():
    return part("Tray", "Box", (0, 1.07, 1.15), (1.0, 0.03, 0.42), DARK_WOOD)


def machine_place(id, x, marker_color, visual_id, tray_id, recipe, limits, production, upgrade, content_id, opened, visual_body=NAVY,
                  types=("CoffeeBean",), puts=("Hero", "ItemsLoader")):
    hopper, spout = id + "Hopper", id + "Spout"
    comps = [comp("EcsEntityGameObject"), save_id(content_id), interaction("Circle", 0.75),
             items_container([], list(puts), "DestroyButKeepInWallet", list(types)),
             comp("ItemsCarrierProvider", Component={"CarrierType": "Factory", "InputItemsTransform": ref(hopper), "OutputItemTransform": ref(spout)}),
             comp("ItemsFactoryProvider", outputContainerGameObject=ego(tray_id), Component={
                 "ItemRecipe": recipe, "ItemLimits": limits, "IdleTime": 0.4, "ProductionTime": production}),
             comp("UpgradeObjectProvider", Component={"UpgradeSourceType": "Factory", "upgradeObjectData": asset(upgrade)}),
             openable(opened),
             comp("FactoryAnimationProvider", Component={"Animator": ref(visual_id, "Animator"), "AnimationsData": asset("Resources/Data/CoffeeMachineAnimations")}),
             bounce(visual_id, (1.05, 0.95, 1.05)), place_animation(id + "Marker")]
    if not opened:
        comps.append(comp("VisualOpenableProvider"))
    return obj(id[0].upper() + id[1:], id=id, pos=(x, 0, BACK_ROW_Z), comps=comps, children=[
        circle_marker(id + "Marker", marker_color),
        obj("Hopper", id=hopper, pos=(0, 1.75, 1.25)),
        obj("Spout", id=spout, pos=(0, 1.3, 1.0)),
        espresso_machine_visual(visual_id, visual_body),
    ])


def tray_place(id, x, item, getters, content_id, opened, title_outline="#c48452"):
    slots = id + "Slots"
    comps = [comp("EcsEntityGameObject"), save_id(content_id), interaction("Circle", 0.75),
             items_container(list(getters), ["Factory"], "Store", [item]),
             items_storage(slots, (3, 4, 1), (0.3, 0.2, 0.3), 6),
             bounce(slots, (1.12, 0.88, 1.12)), approached(slots), place_animation(id + "Marker")]
    if not opened:
        comps += [openable(False), comp("VisualOpenableProvider")]
    return obj(id[0].upper() + id[1:], id=id, pos=(x, 0, BACK_ROW_Z), comps=comps, children=[
        circle_marker(id + "Marker", "#d9a441"),
        tray_visual(),
        obj("Slots", id=slots, pos=(0, 1.09, 1.15)),
        storage_title(id + "Title", id, (0, 1.78, 0.95), title_outline),
    ])


def bean_crates():
    """The bean crates: a generator of beans at the counter's left end, a sack on a stack of crates."""
    comps = [comp("EcsEntityGameObject"), interaction("Circle", 0.9),
             comp("ItemsGeneratorProvider", Component={"ItemType": "CoffeeBean", "CarriersWhichCanGet": ["Hero", "ItemsLoader"], "ItemCreationTransform": ref("beanSackMouth")}),
             openable(True),
             comp("ItemsGeneratorAnimationProvider", Component={"Animator": ref("beanCrates", "Animator"), "AnimationsData": asset("Resources/Data/BeanSackAnimations")}),
             place_animation("beanPlaceMarker")]
    crates = obj("BeanCrates", id="beanCrates", pos=(0, 0, COUNTER_Z - BACK_ROW_Z), comps=[
        comp("BoxCollider", Size=[1.4, 0.9, 0.9], Center=[0, 0.45, 0]),
        comp("Animator", ControllerPath="Animations/Machines/BeanSack")], children=[
        part("Crate", "Box", (0, 0.42, 0), (1.3, 0.84, 0.86), "#a0744c", static=False),
        part("Slat0", "Box", (0, 0.22, -0.44), (1.32, 0.1, 0.02), DARK_WOOD, shadows=False, static=False),
        part("Slat1", "Box", (0, 0.62, -0.44), (1.32, 0.1, 0.02), DARK_WOOD, shadows=False, static=False),
        part("Stencil", "Box", (0, 0.42, -0.445), (0.5, 0.22, 0.01), CREAM, shadows=False, static=False),
        part("Sack", "Sphere", (0, 1.2, 0.05), (0.85, 0.75, 0.7), "#c8a876", static=False),
        part("SackNeck", "Cylinder", (0, 1.6, 0.05), (0.32, 0.2, 0.32), "#b9976a", static=False),
        part("SackTie", "Torus", (0, 1.68, 0.05), (0.3, 0.06, 0.3), RED, static=False),
        part("Bean0", "Sphere", (0.45, 0.88, -0.25), (0.12, 0.08, 0.16), "#5a3520", shadows=False, static=False),
        part("Bean1", "Sphere", (-0.42, 0.88, -0.2), (0.12, 0.08, 0.16), "#5a3520", shadows=False, static=False),
        obj("SackMouth", id="beanSackMouth", pos=(0, 1.6, 0)),
    ])
    return obj("BeanCratesPlace", id="beanPlace", pos=(CRATES_X, 0, BACK_ROW_Z), comps=comps, children=[
        circle_marker("beanPlaceMarker", "#6fb38a", 1.8), crates])


def fridge_place():
    comps = [comp("EcsEntityGameObject"), interaction("Circle", 0.85),
             comp("ItemsGeneratorProvider", Component={"ItemType": "Milk", "CarriersWhichCanGet": ["Hero", "ItemsLoader"], "ItemCreationTransform": ref("milkFridgeMouth")}),
             openable(False), place_animation("milkPlaceMarker"), comp("VisualOpenableProvider"), save_id(321)]
    fridge = obj("Fridge", id="milkFridge", pos=(0, 1.05, 1.25), children=[
        part("Body", "Box", (0, 0.42, 0), (1.0, 0.84, 0.7), WHITE, static=False),
        part("Door", "Box", (0, 0.42, -0.36), (0.9, 0.74, 0.04), "#cfe3ea", static=False),
        part("Handle", "Box", (0.34, 0.42, -0.39), (0.05, 0.4, 0.04), "#9aa0a8", static=False),
        part("Carton0", "Box", (-0.22, 0.28, -0.25), (0.16, 0.26, 0.14), "#fdfdfb", static=False),
        part("Carton1", "Box", (0.0, 0.28, -0.25), (0.16, 0.26, 0.14), "#fdfdfb", static=False),
        part("Carton2", "Box", (0.22, 0.28, -0.25), (0.16, 0.26, 0.14), "#fdfdfb", static=False),
        part("Cap0", "Box", (-0.22, 0.45, -0.25), (0.16, 0.06, 0.14), SEA, static=False),
        part("Cap1", "Box", (0.0, 0.45, -0.25), (0.16, 0.06, 0.14), SEA, static=False),
        part("Cap2", "Box", (0.22, 0.45, -0.25), (0.16, 0.06, 0.14), SEA, static=False),
        obj("Mouth", id="milkFridgeMouth", pos=(0, 0.7, -0.4)),
    ])
    return obj("MilkFridgePlace", id="milkPlace", pos=(FRIDGE_X, 0, BACK_ROW_Z), comps=comps, children=[
        circle_marker("milkPlaceMarker", "#7ab6d9", 1.7), fridge])


def table(id, x, z, seat_colors, flip):
    """A round terrace table with four chairs, three plates and the serving marker beside it."""
    side = -1 if flip else 1
    marker = (1.25 * side, 0.02, -1.25)
    plates = []
    for i, (px, pz) in enumerate([(0, -0.4), (0, 0.4), (0.4 * side, 0)]):
        pid = f"{id}Plate{i}"
        plates.append(obj(f"Plate{i}", id=pid, pos=(px, 0.8, pz), comps=[
            comp("EcsEntityGameObject"), items_container([], ["Table"], "Store", []),
            items_storage(pid + "Slots", (2, 1, 1), (0.22, 0.2, 0.22), 2)], children=[
            part("Dish", "Cylinder", None, (0.34, 0.02, 0.34), WHITE, static=False),
            obj("Slots", id=pid + "Slots", pos=(0, 0.02, 0))]))
    chairs = []
    for i, ((cx, cz), yaw) in enumerate([((0, -1.05), 0), ((-1.05, 0), 90), ((0, 1.05), 180), ((1.05, 0), -90)]):
        color = seat_colors[i % len(seat_colors)]
        chairs.append(obj(f"Chair{i}", pos=(cx, 0, cz), rot=(0, yaw, 0) if yaw else None, comps=[
            comp("BoxCollider", Size=[0.5, 0.9, 0.5], Center=[0, 0.45, 0])], children=[
            part("Seat", "Box", (0, 0.46, 0), (0.52, 0.07, 0.5), color),
            part("Back", "Box", (0, 0.7, -0.23), (0.52, 0.4, 0.06), color),
            part("Slat", "Box", (0, 0.95, -0.23), (0.52, 0.06, 0.06), WHITE),
            part("Leg0", "Box", (-0.21, 0.215, -0.2), (0.05, 0.43, 0.05), IRON),
            part("Leg1", "Box", (0.21, 0.215, -0.2), (0.05, 0.43, 0.05), IRON),
            part("Leg2", "Box", (-0.21, 0.215, 0.2), (0.05, 0.43, 0.05), IRON),
            part("Leg3", "Box", (0.21, 0.215, 0.2), (0.05, 0.43, 0.05), IRON)]))
    comps = [comp("EcsEntityGameObject"),
             comp("TableProvider", platesGameObjects=[ego(f"{id}Plate{i}") for i in range(3)], Component={
                 "RewardTransform": ref(id + "Reward"), "CustomersSlots": [{"Offset": [0, 0, -1.7]}, {"Offset": [0, 0, 1.7]}, {"Offset": [1.7 * side, 0, 0]}],
                 "ResetTime": 2}),
             comp("OrderOwnerProvider"),
             comp("ItemsZoneLinkProvider", Component={"ZoneId": "Tables"}),
             items_container(["Table"], ["Hero", "Waiter"], "Store", []),
             items_storage(id + "Slots", (3, 2, 2), (0.24, 0.2, 0.24), 12),
             interaction("Circle", 0.6, (marker[0], 0, marker[2])),
             place_animation(id + "Marker"),
             openable(False), comp("VisualOpenableProvider"),
             comp("CapsuleCollider", Radius=0.72, Height=1.6, Center=[0, 0.5, 0])]
    return obj(id[0].upper() + id[1:], id=id, pos=(x, 0, z), comps=comps, children=[
        part("Top", "Cylinder", (0, 0.76, 0), (1.4, 0.07, 1.4), WHITE),
        part("Rim", "Torus", (0, 0.76, 0), (1.44, 0.06, 1.44), NAVY, shadows=False),
        part("Leg", "Cylinder", (0, 0.38, 0), (0.12, 0.72, 0.12), IRON),
        part("Foot", "Cylinder", (0, 0.02, 0), (0.6, 0.04, 0.6), IRON),
    ] + chairs + [
        obj("Slots", id=id + "Slots", pos=(0, 0.8, 0)),
        obj("Reward", id=id + "Reward", pos=(1.25 * side, 0, -1.85)),
    ] + plates + [circle_marker(id + "Marker", "#e3a04f", 1.2) | {"position": r(list(marker))}])


def assistant(id, name, pos, yaw, look, allowed, carrier, content_id, upgrade, provider, speed=2.8, limit=4):
    get_put = [carrier]
    comps = [comp("EcsEntityGameObject"), save_id(content_id), comp("Figure", LookPath=look),
             comp("BlobShadow", Radius=0.4, Opacity=0.35), comp("Animator", ControllerPath="Animations/Figures/Person"),
             comp("NavMeshAgent", Speed=speed, AngularSpeed=540, Acceleration=10, Radius=0.32),
             comp("AssistantProvider", Component={"TimeBetweenUniqueIdleAnimations": 7}),
             comp("ItemsAssistantProvider", Component={"AllowedItemsFilter": {"Condition": "IncludeOnly", "ItemTypes": allowed}}),
             provider,
             comp("MovableProvider", Component={"BaseSpeed": speed, "BaseRotationSpeed": 540}),
             comp("SpeedModifiableProvider"), comp("NavMeshAgentMovementProvider"),
             comp("UpgradeObjectProvider", Component={"UpgradeSourceType": "Assistant", "upgradeObjectData": asset(upgrade)}),
             items_container(get_put, get_put, "Store", []),
             items_storage(None, (1, 8, 1), (0.3, 0.14, 0.3), limit, at_anchor=True),
             comp("ItemsCarrierProvider", ItemsAtCarryAnchor=True, Component={"CarrierType": carrier}),
             comp("ItemsMovableCarrierProvider", Component={"MovableCarrierData": {"MinDistanceToItemOnGround": 1.1, "MinDistanceToStoredItemOnGround": 1.1},
                                                            "PickUpItemsFilter": {"Condition": "IncludeOnly", "ItemTypes": []}}),
             comp("InteractionAgentProvider"), comp("AnimatableProvider"),
             comp("HumanProvider", Component={"SwitchToWalkingAnimationSpeed": 0.25, "SwitchToRunningAnimationSpeed": 4.5, "TransitionDuration": 0.15})]
    return obj(name, id=id, pos=(pos[0], 0, pos[1]), rot=(0, yaw, 0), comps=comps)


# --- The scene -------------------------------------------------------------------------------------------------

def room():
    """The café's own floor and walls: the house, the terrace, the pier deck (what the hub's picture frames)."""
    hx0, hx1 = HOUSE_X
    hz0, hz1 = HOUSE_Z
    children = [collider("Floor", ((TERRACE_X[0] + TERRACE_X[1]) / 2, -0.1, (TERRACE_Z[0] + HOUSE_Z[1]) / 2),
                         (TERRACE_X[1] - TERRACE_X[0] + 0.6, 0.2, HOUSE_Z[1] - TERRACE_Z[0] + 0.6))]

    # House floor: blue and white harbour tiles.
    tile = 1.6
    nx = int(round((hx1 - hx0) / tile))
    nz = int(round((hz1 - hz0) / tile + 0.49))
    tile_z = (hz1 - hz0) / nz
    for i in range(nx):
        for j in range(nz):
            color = "#dfe6ea" if (i + j) % 2 == 0 else "#9fb8c9"
            children.append(part(f"Tile{i}_{j}", "Box", (hx0 + tile * (i + 0.5), -0.1, hz0 + tile_z * (j + 0.5)), (tile, 0.2, tile_z), color, shadows=False))

    # Terrace deck: planks along x.
    plank = 0.8
    n = int(round((TERRACE_Z[1] - TERRACE_Z[0]) / plank))
    pz = (TERRACE_Z[1] - TERRACE_Z[0]) / n
    for j in range(n):
        children.append(part(f"Plank{j}", "Box", (0, -0.1, TERRACE_Z[0] + pz * (j + 0.5)), (TERRACE_X[1] - TERRACE_X[0], 0.2, pz - 0.03),
                             PLANK_A if j % 2 == 0 else PLANK_B, shadows=False))
    children.append(part("DeckGaps", "Box", (0, -0.13, (TERRACE_Z[0] + TERRACE_Z[1]) / 2), (TERRACE_X[1] - TERRACE_X[0], 0.2, TERRACE_Z[1] - TERRACE_Z[0]), "#6b5038", shadows=False))

    # Pier deck: planks along z.
    n = int(round((PIER_X[1] - PIER_X[0]) / plank))
    px = (PIER_X[1] - PIER_X[0]) / n
    for i in range(n):
        children.append(part(f"PierPlank{i}", "Box", (PIER_X[0] + px * (i + 0.5), -0.1, (PIER_Z[0] + PIER_Z[1]) / 2), (px - 0.03, 0.2, PIER_Z[1] - PIER_Z[0]),
                             PIER_A if i % 2 == 0 else PIER_B, shadows=False))
    children.append(part("PierGaps", "Box", ((PIER_X[0] + PIER_X[1]) / 2, -0.13, (PIER_Z[0] + PIER_Z[1]) / 2), (PIER_X[1] - PIER_X[0], 0.2, PIER_Z[1] - PIER_Z[0]), "#5e4632", shadows=False))

    # House walls: tall at the back and on the left, low in front and on the right so the camera sees in.
    wall_h = 3.0
    children.append(block("BackWall", ((hx0 + hx1) / 2, wall_h / 2, hz1 + 0.15), (hx1 - hx0 + 0.6, wall_h, 0.3), BRICK, collider=True))
    children.append(block("BackWainscot", ((hx0 + hx1) / 2, 0.55, hz1 - 0.02), (hx1 - hx0, 1.1, 0.06), NAVY))
    children.append(block("BackStripe", ((hx0 + hx1) / 2, 1.12, hz1 - 0.03), (hx1 - hx0, 0.06, 0.06), WHITE, shadows=False))
    children.append(block("LeftWall", (hx0 - 0.15, wall_h / 2, (hz0 + hz1) / 2), (0.3, wall_h, hz1 - hz0 + 0.3), BRICK, collider=True))
    children.append(block("LeftWainscot", (hx0 + 0.02, 0.55, (hz0 + hz1) / 2), (0.06, 1.1, hz1 - hz0), NAVY))

    low = 0.9
    # Front wall: left of the hatch, between the hatch and the door, right of the door.
    hatch_half = 1.6
    segments = [(hx0 - 0.3, HATCH_X - hatch_half), (HATCH_X + hatch_half, FRONT_DOOR_X[0]), (FRONT_DOOR_X[1], hx1 + 0.3)]
    for i, (a, b) in enumerate(segments):
        children.append(block(f"FrontWall{i}", ((a + b) / 2, low / 2, hz0), (b - a, low, 0.25), NAVY, collider=True, collider_height=3))
        children.append(block(f"FrontCap{i}", ((a + b) / 2, low + 0.04, hz0), (b - a + 0.04, 0.08, 0.34), WHITE))
    for i, x in enumerate([FRONT_DOOR_X[0], FRONT_DOOR_X[1]]):
        children.append(block(f"DoorPost{i}", (x, 1.2, hz0), (0.22, 2.4, 0.3), WHITE, collider=True))
    children.append(block("DoorMat", ((FRONT_DOOR_X[0] + FRONT_DOOR_X[1]) / 2, 0.005, hz0 + 0.55), (1.8, 0.02, 0.7), RED, shadows=False))

    # Right wall: low, with the side door onto the pier.
    segments = [(hz0 - 0.15, SIDE_DOOR_Z[0]), (SIDE_DOOR_Z[1], hz1 + 0.3)]
    for i, (a, b) in enumerate(segments):
        children.append(block(f"SideWall{i}", (hx1 + 0.15, low / 2, (a + b) / 2), (0.25, low, b - a), NAVY, collider=True, collider_height=3))
        children.append(block(f"SideCap{i}", (hx1 + 0.15, low + 0.04, (a + b) / 2), (0.34, 0.08, b - a + 0.04), WHITE))
    for i, z in enumerate(SIDE_DOOR_Z):
        children.append(block(f"SidePost{i}", (hx1 + 0.15, 1.2, z), (0.3, 2.4, 0.22), WHITE, collider=True))

    # Terrace rail along the quay, with two gaps; the left side; the pier's rails on the water.
    rail_y = 0.45
    tz = TERRACE_Z[0]
    rails = [(TERRACE_X[0] - 0.3, BAR_GAP_X[0]), (BAR_GAP_X[1], TABLE_GAP_X[0]), (TABLE_GAP_X[1], TERRACE_X[1] + 0.3)]
    for i, (a, b) in enumerate(rails):
        children.append(block(f"QuayRail{i}", ((a + b) / 2, rail_y + 0.4, tz), (b - a, 0.08, 0.1), WHITE, collider=True, collider_height=3))
        children.append(block(f"QuayRailFoot{i}", ((a + b) / 2, 0.08, tz), (b - a, 0.16, 0.12), NAVY))
        for k in range(int((b - a) / 1.2) + 1):
            x = a + 0.1 + k * ((b - a - 0.2) / max(1, int((b - a) / 1.2)))
            children.append(block(f"QuayPost{i}_{k}", (x, 0.45, tz), (0.12, 0.9, 0.12), WHITE))
    for i, x in enumerate([BAR_GAP_X[0], BAR_GAP_X[1], TABLE_GAP_X[0], TABLE_GAP_X[1]]):
        children.append(block(f"GatePost{i}", (x, 0.6, tz), (0.22, 1.2, 0.22), NAVY))
        children.append(part(f"GateLamp{i}", "Sphere", (x, 1.32, tz), (0.26, 0.26, 0.26), "#fff3c4"))

    side_rail = [("LeftRail", TERRACE_X[0] - 0.15, (TERRACE_Z[0], TERRACE_Z[1])), ("RightRail", TERRACE_X[1] + 0.15, (TERRACE_Z[0], PIER_Z[1] + 0.3))]
    for name, x, (a, b) in side_rail:
        children.append(block(name, (x, rail_y + 0.4, (a + b) / 2), (0.1, 0.08, b - a), WHITE, collider=True, collider_height=3))
        children.append(block(name + "Foot", (x, 0.08, (a + b) / 2), (0.12, 0.16, b - a), NAVY))
        for k in range(int((b - a) / 1.2) + 1):
            z = a + 0.1 + k * ((b - a - 0.2) / max(1, int((b - a) / 1.2)))
            children.append(block(f"{name}Post{k}", (x, 0.45, z), (0.12, 0.9, 0.12), WHITE))
    a, b = PIER_X[0] + 0.3, PIER_X[1] + 0.3
    children.append(block("PierBackRail", ((a + b) / 2, rail_y + 0.4, PIER_Z[1] + 0.15), (b - a, 0.08, 0.1), WHITE, collider=True, collider_height=3))
    children.append(block("PierBackRailFoot", ((a + b) / 2, 0.08, PIER_Z[1] + 0.15), (b - a, 0.16, 0.12), NAVY))
    for k in range(10):
        x = a + 0.1 + k * ((b - a - 0.2) / 9)
        children.append(block(f"PierBackPost{k}", (x, 0.45, PIER_Z[1] + 0.15), (0.12, 0.9, 0.12), WHITE))

    # The back counter: a long navy counter with a white top, the milk bar's part in sea green.
    cx0, cx1 = COUNTER_X
    split = (TRAY2_X + FRIDGE_X) / 2
    for name, a, b, color in [("Counter", cx0, split, NAVY), ("MilkBar", split, cx1, SEA)]:
        children.append(block(name + "Base", ((a + b) / 2, 0.5, COUNTER_Z), (b - a, 1.0, COUNTER_DEPTH), color))
        children.append(block(name + "Top", ((a + b) / 2, 1.03, COUNTER_Z), (b - a + 0.06, 0.06, COUNTER_DEPTH + 0.06), WHITE))
        children.append(block(name + "Kick", ((a + b) / 2, 0.06, COUNTER_Z - COUNTER_DEPTH / 2 + 0.01), (b - a, 0.12, 0.04), NAVY_DARK, shadows=False))
    children.append(collider("CounterBlock", ((cx0 + cx1) / 2, 0.55, COUNTER_Z), (cx1 - cx0, 1.1, COUNTER_DEPTH + 0.1)))
    return obj("Room", children=children)


def harbour():
    """The quay, the water, the walk area and the strolling customers' ends."""
    qx0, qx1 = QUAY_X
    qz0, qz1 = QUAY_Z
    children = [
        obj("WalkArea", comps=[comp("NavigationArea", Center=[0, 0, -1.0], Size=[43.5, 20.6], CellSize=0.25, AgentRadius=0.3)]),
        collider("QuayFloor", (0, -0.1, (qz0 + qz1) / 2), (qx1 - qx0, 0.2, qz1 - qz0)),
    ]
    slab = 1.8
    n = int(round((qx1 - qx0) / slab))
    for i in range(n):
        for j, (za, zb) in enumerate([(qz0 + 0.35, (qz0 + qz1) / 2), ((qz0 + qz1) / 2, qz1)]):
            children.append(part(f"Slab{i}_{j}", "Box", (qx0 + slab * (i + 0.5), -0.1, (za + zb) / 2), (slab - 0.05, 0.2, zb - za - 0.05),
                                 STONE_A if (i + j) % 2 == 0 else STONE_B, shadows=False))
    children.append(part("QuayJoints", "Box", (0, -0.13, (qz0 + qz1) / 2), (qx1 - qx0, 0.2, qz1 - qz0), "#8f8a80", shadows=False))
    children.append(part("QuayEdge", "Box", (0, 0.0, qz0 + 0.17), (qx1 - qx0, 0.16, 0.34), "#d7d1c4"))
    children.append(collider("QuayEdgeBlock", (0, 0.5, qz0 - 0.1), (qx1 - qx0, 1.0, 0.3)))
    children.append(collider("QuayEndWest", (qx0 - 0.15, 1.0, (qz0 + qz1) / 2), (0.3, 2.0, qz1 - qz0)))
    children.append(collider("QuayEndEast", (qx1 + 0.15, 1.0, (qz0 + qz1) / 2), (0.3, 2.0, qz1 - qz0)))
    # Nothing walks round the café: the ground left of it and the water right of the pier.
    children.append(collider("OutsideWest", ((qx0 + TERRACE_X[0] - 0.3) / 2, 1.0, (qz1 + HOUSE_Z[1] + 0.5) / 2), (TERRACE_X[0] - 0.3 - qx0, 2.0, HOUSE_Z[1] + 0.5 - qz1)))
    children.append(collider("OutsideEast", ((qx1 + TERRACE_X[1] + 0.3) / 2, 1.0, (qz1 + HOUSE_Z[1] + 0.5) / 2), (qx1 - TERRACE_X[1] - 0.3, 2.0, HOUSE_Z[1] + 0.5 - qz1)))
    # Bollards and coiled ropes along the edge.
    for i, x in enumerate([-17.5, -9.0, -3.0, 3.0, 9.0, 17.5]):
        children.append(part(f"Bollard{i}", "Cylinder", (x, 0.3, qz0 + 0.45), (0.34, 0.6, 0.34), IRON))
        children.append(part(f"BollardCap{i}", "Cylinder", (x, 0.62, qz0 + 0.45), (0.44, 0.08, 0.44), IRON))
        children.append(part(f"Rope{i}", "Torus", (x + 0.45, 0.05, qz0 + 0.55), (0.46, 0.09, 0.46), ROPE, shadows=False))
    # Water: the basin in front and the harbour right of the pier, with a few glints.
    children.append(part("Water", "Box", (0, -0.45, qz0 - 7.0), (60, 0.2, 14.0), WATER, shadows=False))
    children.append(part("WaterEast", "Box", (TERRACE_X[1] + 8.0, -0.45, 4.0), (16.0, 0.2, 22.0), WATER, shadows=False))
    children.append(part("QuayWall", "Box", (0, -0.25, qz0 + 0.02), (qx1 - qx0, 0.5, 0.06), "#8c877d", shadows=False))
    children.append(part("PierWall", "Box", (TERRACE_X[1] + 0.32, -0.25, (TERRACE_Z[0] + PIER_Z[1]) / 2), (0.06, 0.5, PIER_Z[1] - TERRACE_Z[0] + 0.6), "#7a5c40", shadows=False))
    for i, (x, z, w) in enumerate([(-15, -13.0, 2.4), (-6, -14.5, 3.0), (2, -12.4, 1.8), (11, -14.0, 2.6), (19, -12.8, 2.0), (17.5, -2.0, 2.2), (19.5, 6.0, 2.8)]):
        children.append(part(f"Glint{i}", "Box", (x, -0.33, z), (w, 0.02, 0.12), GLINT, shadows=False))
    for i, (x, z) in enumerate([(-12.0, -12.3), (15.8, 1.0)]):
        children.append(obj(f"Buoy{i}", pos=(x, -0.35, z), children=[
            part("Float", "Sphere", (0, 0.15, 0), (0.5, 0.5, 0.5), "#e8742f"),
            part("Stripe", "Cylinder", (0, 0.2, 0), (0.52, 0.08, 0.52), WHITE, shadows=False)]))
    # The strollers' ends of the quay.
    children += [
        obj("Strollers", pos=(0, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerSpawnZoneProvider", Component={"Size": [34, 1.4]})]),
        obj("SpawnWest", id="quaySpawnWest", pos=(qx0 + 1.6, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerSpawnPointProvider", Component={
            "SpawnRadius": 0.6, "SpawnCooldown": 3.0, "CurrentSpawnCooldown": 1, "DefaultDestinationTransform": ref("quayExitEast")})]),
        obj("SpawnEast", id="quaySpawnEast", pos=(qx1 - 1.6, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerSpawnPointProvider", Component={
            "SpawnRadius": 0.6, "SpawnCooldown": 3.0, "CurrentSpawnCooldown": 2.5, "DefaultDestinationTransform": ref("quayExitWest")})]),
        obj("ExitWest", id="quayExitWest", pos=(qx0 + 0.5, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerDestroyZoneProvider", Component={"Size": [0.9, 3]})]),
        obj("ExitEast", id="quayExitEast", pos=(qx1 - 0.5, 0, STROLL_Z), comps=[comp("EcsEntityGameObject"), comp("CustomerDestroyZoneProvider", Component={"Size": [0.9, 3]})]),
        obj("CoffeeBarQueueLook", id="coffeeBarQueueLook", pos=(-10.0, 0, 0.6)),
        obj("CoffeeBarReward", id="coffeeBarReward", pos=(BAR_REWARD[0], 0, BAR_REWARD[1])),
    ]
    return obj("Harbour", children=children)


def boats():
    """The bean boat that comes in each morning from day three, and the ferry home at the pier's end."""
    boat = obj("BeanBoat", id="beanBoat", pos=(6.0, -0.35, -13.6), comps=[comp("Animator", ControllerPath="Animations/Harbour/BeanBoat")], children=[
        obj("Hull", children=[
            part("Keel", "Box", (0, 0.2, 0), (4.2, 0.5, 1.5), "#c8553d", static=False),
            part("Bow", "Cone", (2.35, 0.2, 0), (0.9, 0.5, 1.5), "#c8553d", rot=(0, 0, -90), static=False),
            part("Stripe", "Box", (0, 0.42, 0), (4.24, 0.08, 1.54), WHITE, shadows=False, static=False),
            part("Deck", "Box", (0, 0.47, 0), (4.0, 0.04, 1.3), PIER_A, shadows=False, static=False),
            part("Cabin", "Box", (-1.0, 0.9, 0), (1.2, 0.8, 1.0), WHITE, static=False),
            part("Roof", "Box", (-1.0, 1.34, 0), (1.35, 0.08, 1.15), NAVY, static=False),
            part("Window", "Box", (-1.0, 0.98, -0.51), (0.8, 0.28, 0.02), "#9fd0e6", shadows=False, static=False),
            part("Mast", "Cylinder", (0.6, 1.4, 0), (0.08, 1.9, 0.08), DARK_WOOD, static=False),
            part("Flag", "Box", (0.85, 2.2, 0), (0.45, 0.28, 0.02), "#e3a04f", static=False),
            part("Sack0", "Sphere", (1.2, 0.7, -0.3), (0.5, 0.42, 0.42), "#c8a876", static=False),
            part("Sack1", "Sphere", (1.5, 0.7, 0.3), (0.5, 0.42, 0.42), "#c8a876", static=False),
            part("Sack2", "Sphere", (1.35, 1.02, 0.0), (0.46, 0.38, 0.4), "#b9976a", static=False),
        ])])
    ferry = obj("Ferry", pos=(TERRACE_X[1] + 3.3, -0.35, 6.2), children=[
        part("Hull", "Box", (0, 0.3, 0), (2.6, 0.7, 6.0), WHITE),
        part("Bow", "Cone", (0, 0.3, -3.4), (2.6, 0.7, 0.9), WHITE, rot=(-90, 0, 0)),
        part("Band", "Box", (0, 0.55, 0), (2.64, 0.12, 6.04), NAVY, shadows=False),
        part("Deck", "Box", (0, 0.67, 0), (2.4, 0.04, 5.8), PIER_B, shadows=False),
        part("Cabin", "Box", (0, 1.3, 0.8), (2.0, 1.2, 3.0), CREAM),
        part("Windows", "Box", (-1.01, 1.4, 0.8), (0.02, 0.4, 2.6), "#9fd0e6", shadows=False),
        part("Roof", "Box", (0, 1.95, 0.8), (2.2, 0.1, 3.2), RED),
        part("Funnel", "Cylinder", (0, 2.4, 1.6), (0.5, 0.8, 0.5), RED),
        part("FunnelTop", "Cylinder", (0, 2.84, 1.6), (0.54, 0.1, 0.54), "#2e2a2a"),
        part("Ring", "Torus", (-1.32, 1.2, -1.4), (0.5, 0.1, 0.5), "#e8742f", rot=(0, 0, 90)),
    ])
    return obj("Boats", children=[boat, ferry])


BUNTING_POSTS = [-13.9, -8.6, -3.4, 2.2, 7.6, 13.9]
BUNTING_FLAGS = 7


def bunting():
    """Strings of pennants over the quay rail; they are hoisted when the terrace opens (and each morning after)."""
    tz = TERRACE_Z[0]
    colors = [RED, WHITE, SEA, "#e3a04f", NAVY]
    children = []
    for i, x in enumerate(BUNTING_POSTS):
        children.append(obj(f"Pole{i}", pos=(x, 0, tz), children=[
            part("Mast", "Cylinder", (0, 1.25, 0), (0.08, 2.5, 0.08), WHITE),
            part("Knob", "Sphere", (0, 2.52, 0), (0.14, 0.14, 0.14), BRASS)]))
    for i in range(len(BUNTING_POSTS) - 1):
        a, b = BUNTING_POSTS[i], BUNTING_POSTS[i + 1]
        flags = []
        for k in range(BUNTING_FLAGS):
            f = (k + 0.5) / BUNTING_FLAGS
            sag = 0.35 * math.sin(math.pi * f)
            flags.append(obj(f"Flag{k}", pos=(a + (b - a) * f, 2.38 - sag, tz), scale=(1, 0.05, 1), children=[
                part("Cloth", "Cone", (0, -0.22, 0), (0.34, 0.42, 0.05), colors[(i + k) % len(colors)], rot=(180, 0, 0), static=False)]))
        length = b - a
        children.append(obj(f"String{i}", children=[
            part("Line", "Box", ((a + b) / 2, 2.3, tz), (length, 0.02, 0.02), "#e8e0cf", static=False)] + flags))
    return obj("Bunting", id="bunting", comps=[comp("Animator", ControllerPath="Animations/Harbour/Bunting")], children=children)


def decor():
    """Shelves, lamps, nets and life rings: the harbour's look."""
    hx0, hx1 = HOUSE_X
    hz1 = HOUSE_Z[1]
    children = []
    # Shelves of jars and tins on the back wall above the counter.
    for row, y in enumerate([1.75, 2.3]):
        children.append(block(f"Shelf{row}", (-7.5, y, hz1 - 0.12), (11.5, 0.05, 0.26), DARK_WOOD))
        for k in range(12):
            x = -12.8 + k * 0.98
            if (k + row) % 3 == 0:
                children.append(part(f"Tin{row}_{k}", "Cylinder", (x, y + 0.16, hz1 - 0.12), (0.2, 0.28, 0.2), [SEA, RED, BRASS][(k + row) % 3]))
            else:
                children.append(part(f"Jar{row}_{k}", "Cylinder", (x, y + 0.15, hz1 - 0.12), (0.22, 0.26, 0.22), "#e9dcc0"))
                children.append(part(f"Lid{row}_{k}", "Cylinder", (x, y + 0.3, hz1 - 0.12), (0.24, 0.05, 0.24), NAVY))
    # Round windows (portholes) and life rings on the walls.
    for i, x in enumerate([-12.5, -2.5]):
        children.append(part(f"Porthole{i}", "Torus", (x, 2.1, hz1 - 0.02), (0.9, 0.12, 0.9), BRASS, rot=(90, 0, 0)))
        children.append(part(f"PortholeGlass{i}", "Cylinder", (x, 2.1, hz1 - 0.01), (0.7, 0.02, 0.7), "#9fd0e6", rot=(90, 0, 0), shadows=False))
    for i, z in enumerate([2.5, 6.0]):
        children.append(part(f"LifeRing{i}", "Torus", (hx0 + 0.05, 1.9, z), (0.8, 0.18, 0.8), RED, rot=(0, 0, 90)))
        for k in range(4):
            a = k * math.pi / 2 + math.pi / 4
            children.append(part(f"LifeRingBand{i}_{k}", "Box", (hx0 + 0.06, 1.9 + 0.33 * math.sin(a), z + 0.33 * math.cos(a)), (0.2, 0.14, 0.14), WHITE, shadows=False))
    # A fishing net and floats on the back wall's right part.
    children.append(block("Net", (-0.2, 2.2, hz1 - 0.02), (2.6, 0.9, 0.02), "#8a7a5a", shadows=False))
    for k in range(5):
        children.append(part(f"NetFloat{k}", "Sphere", (-1.3 + k * 0.55, 2.68, hz1 - 0.05), (0.16, 0.16, 0.16), "#e8742f", shadows=False))
    # Lobster pots and a barrel on the pier; a lamp post at each pier corner.
    for i, (x, z) in enumerate([(13.2, 1.0), (2.9, 8.0)]):
        children.append(obj(f"LobsterPot{i}", pos=(x, 0, z), comps=[comp("BoxCollider", Size=[0.8, 0.6, 0.6], Center=[0, 0.3, 0])], children=[
            part("Cage", "Box", (0, 0.3, 0), (0.8, 0.6, 0.6), "#8a6e4a"),
            part("Band", "Box", (0, 0.3, 0), (0.82, 0.06, 0.62), SEA, shadows=False)]))
    children.append(obj("Barrel", pos=(8.5, 0, 8.0), comps=[comp("CapsuleCollider", Radius=0.4, Height=1.0, Center=[0, 0.5, 0])], children=[
        part("Staves", "Cylinder", (0, 0.5, 0), (0.8, 1.0, 0.8), "#9b6b47"),
        part("HoopTop", "Torus", (0, 0.85, 0), (0.82, 0.05, 0.82), IRON, shadows=False),
        part("HoopLow", "Torus", (0, 0.15, 0), (0.82, 0.05, 0.82), IRON, shadows=False)]))
    for i, (x, z) in enumerate([(TERRACE_X[0] + 0.3, TERRACE_Z[0] + 0.3), (TERRACE_X[1] - 0.3, TERRACE_Z[0] + 0.3), (TERRACE_X[1] - 0.3, PIER_Z[1] - 0.3)]):
        children.append(obj(f"LampPost{i}", pos=(x, 0, z), comps=[comp("CapsuleCollider", Radius=0.15, Height=3.0, Center=[0, 1.5, 0])], children=[
            part("Pole", "Cylinder", (0, 1.4, 0), (0.12, 2.8, 0.12), NAVY),
            part("Lamp", "Sphere", (0, 2.9, 0), (0.36, 0.36, 0.36), "#fff3c4"),
            part("Hat", "Cone", (0, 3.15, 0), (0.44, 0.2, 0.44), NAVY)]))
    # Planter boxes along the house's front wall, outside.
    for i, x in enumerate([-13.0, -6.3, -1.4, 1.0]):
        children.append(obj(f"Planter{i}", pos=(x, 0, -0.45), comps=[comp("BoxCollider", Size=[0.9, 0.5, 0.4], Center=[0, 0.25, 0])], children=[
            part("Box", "Box", (0, 0.22, 0), (0.9, 0.44, 0.4), WHITE),
            part("Flowers", "Sphere", (0, 0.5, 0), (0.85, 0.35, 0.38), ["#e36f8a", "#f2c14e", "#e36f8a", "#f2c14e"][i])]))
    return obj("Decor", children=children)


def sign():
    return obj("Sign", pos=(-6.0, 2.95, HOUSE_Z[1] - 0.05), comps=[comp("FloatingSign")], children=[
        part("Board", "Box", None, (5.8, 0.9, 0.08), NAVY, static=False),
        part("Trim", "Box", (0, 0, 0.02), (6.0, 1.06, 0.04), WHITE, shadows=False, static=False),
        obj("Title", pos=(0, 0, -0.06), comps=[
            comp("WorldLabel", Text="Beanstead Harbour", FontSize=0.6, MaxWidth=5.5, Color="#fbe9c8"),
            comp("LocalizedWorldLabel", LocalizationKey="cafe.lev03.name")]),
    ])


def places():
    """The working places along the back counter and at the hatch."""
    bean = ("Hero", "ItemsLoader")
    children = [
        bean_crates(),
        machine_place("espressoMachine1", MACHINE1_X, "#c0504d", "espressoMachine1Visual", "espressoTray1",
                      {"Ingredients": [{"ItemType": "CoffeeBean", "ItemsCount": 1}], "ResultItemType": "Espresso"},
                      [{"ItemType": "CoffeeBean", "ItemsCount": 6}], 2.0, "Resources/Data/Upgrades/CoffeeMachine1Upgrade", 310, True, puts=bean),
        tray_place("espressoTray1", TRAY1_X, "Espresso", ("Hero", "Barman", "Waiter"), 311, True),
        machine_place("espressoMachine2", MACHINE2_X, "#c0504d", "espressoMachine2Visual", "espressoTray2",
                      {"Ingredients": [{"ItemType": "CoffeeBean", "ItemsCount": 1}], "ResultItemType": "Espresso"},
                      [{"ItemType": "CoffeeBean", "ItemsCount": 6}], 2.0, "Resources/Data/Upgrades/CoffeeMachine2Upgrade", 312, False, puts=bean),
        tray_place("espressoTray2", TRAY2_X, "Espresso", ("Hero", "Barman", "Waiter"), 313, False),
        fridge_place(),
        machine_place("cappuccinoMachine", CAPP_MACHINE_X, "#4f9aa0", "cappuccinoMachineVisual", "cappuccinoTray",
                      {"Ingredients": [{"ItemType": "CoffeeBean", "ItemsCount": 1}, {"ItemType": "Milk", "ItemsCount": 1}], "ResultItemType": "Cappuccino"},
                      [{"ItemType": "CoffeeBean", "ItemsCount": 4}, {"ItemType": "Milk", "ItemsCount": 4}], 2.5,
                      "Resources/Data/Upgrades/CappuccinoMachineUpgrade", 322, False, visual_body=WHITE, types=("CoffeeBean", "Milk"), puts=bean),
        tray_place("cappuccinoTray", CAPP_TRAY_X, "Cappuccino", ("Hero", "Barman", "Waiter"), 323, False, SEA),
        bar(),
    ]
    return obj("Places", children=children)


def bar():
    """The coffee bar: the hero's place inside the hatch; the queue waits outside on the terrace."""
    slots = [{"Offset": r([qx - HATCH_X, 0, qz - HATCH_COUNTER_Z])} for qx, qz in QUEUE]
    place = obj("BarPlace", id="barPlace", pos=(BAR_PLACE[0], 0, BAR_PLACE[1]), comps=[
        comp("EcsEntityGameObject"), save_id(307), openable(True),
        comp("ItemsZoneLinkProvider", Component={"ZoneId": "CoffeeBar"}),
        comp("CoffeeBarProvider", Component={"Transform": ref("hatchCounter"), "RewardTransform": ref("coffeeBarReward"), "QueueTransform": ref("coffeeBarQueueLook"),
                                             "SimultaneouslyServicingCustomersCount": 1, "CustomersQueueSlots": slots}),
        interaction("Quad", 0.9),
        items_container([], [], "Store", ["Espresso", "Cappuccino", "Donut"]),
        items_storage("hatchSlots", (4, 3, 2), (0.3, 0.145, 0.28), 24),
        bounce("hatchSlots", (1.12, 0.88, 1.12)), approached("hatchSlots"), place_animation("barPlaceMarker")], children=[
        quad_marker("barPlaceMarker", "#e3a04f")])
    counter = obj("HatchCounter", id="hatchCounter", pos=(HATCH_X, 0, HATCH_COUNTER_Z), comps=[comp("BoxCollider", Size=[3.2, 1.0, 0.8], Center=[0, 0.5, 0])], children=[
        part("Body", "Box", (0, 0.45, 0), (3.2, 0.9, 0.8), WHITE),
        part("Top", "Box", (0, 0.93, 0), (3.3, 0.06, 0.9), DARK_WOOD),
        part("Stripe0", "Box", (-1.0, 0.45, -0.41), (0.4, 0.9, 0.02), SEA, shadows=False),
        part("Stripe1", "Box", (0.0, 0.45, -0.41), (0.4, 0.9, 0.02), SEA, shadows=False),
        part("Stripe2", "Box", (1.0, 0.45, -0.41), (0.4, 0.9, 0.02), SEA, shadows=False),
        part("Bell", "Sphere", (1.35, 1.0, 0.1), (0.14, 0.1, 0.14), BRASS),
        obj("Slots", id="hatchSlots", pos=(-0.3, 0.96, 0.1)),
        obj("Frame", children=[
            part("PostL", "Box", (-1.7, 1.45, 0), (0.14, 2.9, 0.3), WHITE),
            part("PostR", "Box", (1.7, 1.45, 0), (0.14, 2.9, 0.3), WHITE)]),
    ])
    return obj("Hatch", children=[place, counter])


def hire_props():
    """What each hire puts out: the story waits for these to open, so it knows the hire was made."""
    def prop(id, name, pos, content_id, children, y=0.0):
        return obj(name, id=id, pos=(pos[0], y, pos[1]), comps=[
            comp("EcsEntityGameObject"), save_id(content_id), openable(False), comp("VisualOpenableProvider")], children=children)

    cart = prop("runnerCart", "RunnerBarrow", RUNNER_CART, 334, [
        part("Tub", "Box", (0, 0.45, 0), (0.6, 0.32, 0.9), "#8a6e4a", static=False),
        part("Wheel", "Cylinder", (0, 0.2, -0.5), (0.4, 0.08, 0.4), IRON, rot=(0, 0, 90), static=False),
        part("HandleL", "Box", (-0.22, 0.5, 0.62), (0.05, 0.05, 0.5), DARK_WOOD, static=False),
        part("HandleR", "Box", (0.22, 0.5, 0.62), (0.05, 0.05, 0.5), DARK_WOOD, static=False),
        part("Sack", "Sphere", (0, 0.72, 0), (0.5, 0.35, 0.7), "#c8a876", static=False)])
    bell = prop("barmanBell", "BarmanBell", BARMAN_BELL, 335, [
        part("Foot", "Cylinder", (0, 0.01, 0), (0.22, 0.02, 0.22), DARK_WOOD, static=False),
        part("Dome", "Sphere", (0, 0.08, 0), (0.2, 0.16, 0.2), BRASS, static=False),
        part("Knob", "Sphere", (0, 0.17, 0), (0.05, 0.05, 0.05), BRASS, static=False)], y=0.96)
    stand = prop("waiterStand", "WaiterTrayStand", WAITER_STAND, 352, [
        part("LegA", "Box", (0, 0.35, 0), (0.05, 0.72, 0.05), DARK_WOOD, rot=(0, 0, 18), static=False),
        part("LegB", "Box", (0, 0.35, 0), (0.05, 0.72, 0.05), DARK_WOOD, rot=(0, 0, -18), static=False),
        part("Tray", "Cylinder", (0, 0.73, 0), (0.6, 0.03, 0.6), "#c9ccd1", static=False),
        part("Cup", "Cylinder", (0.1, 0.8, 0.05), (0.1, 0.1, 0.1), WHITE, static=False)])
    gangway = prop("gangway", "Gangway", (TERRACE_X[1] + 1.0, FINISH[1]), 5301, [
        part("Plank", "Box", (0, 0, 0), (2.1, 0.06, 1.1), PIER_A, static=False),
        part("RailL", "Box", (0, 0.45, -0.55), (2.1, 0.05, 0.05), WHITE, static=False),
        part("RailR", "Box", (0, 0.45, 0.55), (2.1, 0.05, 0.05), WHITE, static=False),
        part("PostL", "Box", (-1.0, 0.25, -0.55), (0.06, 0.5, 0.06), WHITE, static=False),
        part("PostR", "Box", (-1.0, 0.25, 0.55), (0.06, 0.5, 0.06), WHITE, static=False)], y=0.08)
    booth = obj("TicketBooth", pos=(TICKET[0], 0, TICKET[1] + 1.2), comps=[comp("BoxCollider", Size=[1.4, 2.2, 0.7], Center=[0, 1.1, 0])], children=[
        part("Hut", "Box", (0, 1.0, 0), (1.4, 2.0, 0.7), CREAM),
        part("Roof", "Box", (0, 2.08, 0), (1.6, 0.16, 0.9), RED),
        part("Window", "Box", (0, 1.25, -0.36), (0.9, 0.5, 0.02), "#9fd0e6", shadows=False),
        part("Sill", "Box", (0, 0.98, -0.42), (1.0, 0.06, 0.14), DARK_WOOD),
        part("Stripe", "Box", (0, 0.45, -0.36), (1.4, 0.2, 0.02), NAVY, shadows=False)])
    return obj("HireProps", children=[cart, bell, stand, gangway, booth])


def stations():
    """The donut kiosk, the trash can and the upgrades spot."""
    donut = obj("DonutKiosk", id="donutBox", template="Prefabs/Places/DonutBox", pos=(DONUT_BOX[0], 0, DONUT_BOX[1]),
                comps=[comp("SaveContentProvider", Component={"ContentId": 340}),
                       comp("ItemsContainerProvider", Component={"CarriersWhichCanGet": ["Hero", "Barman", "Waiter"]})])
    trash = obj("TrashPlace", id="trashPlace", pos=(TRASH[0], 0, TRASH[1]), comps=[
        comp("EcsEntityGameObject"), interaction("Circle", 0.7),
        items_container([], ["Hero", "ItemsLoader", "Barman", "Waiter"], "Destroy", ["DollarCurrency"], condition="IncludeAllExcept", movement="SimpleWithScaleDown"),
        comp("TrashCanProvider"), place_animation("trashMarker")], children=[
        circle_marker("trashMarker", "#8a8f98", 1.4),
        obj("Can", pos=(1.0, 0, 0.1), comps=[comp("BoxCollider", Size=[0.6, 0.8, 0.6], Center=[0, 0.4, 0]), comp("BlobShadow", Radius=0.36, Opacity=0.3)], children=[
            part("Bin", "Cylinder", (0, 0.38, 0), (0.56, 0.76, 0.56), NAVY),
            part("Lid", "Cylinder", (0, 0.79, 0), (0.62, 0.06, 0.62), WHITE),
            part("Knob", "Sphere", (0, 0.85, 0), (0.12, 0.08, 0.12), WHITE)])])
    upgrade = obj("UpgradePlace", id="upgradePlace", pos=(UPGRADES[0], 0, UPGRADES[1]), comps=[
        comp("EcsEntityGameObject"), interaction("Circle", 0.75), comp("UpgradePlaceProvider"), place_animation("upgradePlaceMarker")], children=[
        circle_marker("upgradePlaceMarker", "#5b7fc0"),
        obj("Arrow", pos=(0, 0.06, 0), children=[
            part("Head", "Cone", (0, 0, 0.12), (0.6, 0.02, 0.5), CREAM, rot=(90, 0, 0), shadows=False, static=False),
            part("Shaft", "Box", (0, 0, -0.22), (0.2, 0.02, 0.4), CREAM, shadows=False, static=False)]),
        sign_tag("Sign", (0, 1.1, 0.9), "UPGRADES", "sign.upgrades", "#5b7fc0")])
    return obj("Stations", children=[donut, trash, upgrade])


def tables():
    colors = [[RED, WHITE], [SEA, WHITE], [NAVY, "#e3a04f"], [RED, SEA], [SEA, RED], [NAVY, WHITE]]
    children = []
    for i, (x, z) in enumerate(TABLES):
        children.append(table(f"table{i}", x, z, colors[i], flip=False))
    return obj("Tables", children=children)


def buy_places():
    """Every buy place; each table's opens the next one, so only the next table is on show."""
    tag_high = (0, 2.35, 1.25)
    children = [
        buy_place("buyMilkBar", "BuyMilkBarPlace", (CAPP_MACHINE_X, BACK_ROW_Z), PRICE_MILK_BAR, "CAPPUCCINO", "sign.cappuccino", "#2f7f86",
                  opens=["milkPlace", "cappuccinoMachine", "cappuccinoTray"], content_id=320, tag_pos=tag_high, locked=True, lock_pos=(0, 2.2, 0.9)),
        buy_place("buyMachine2", "BuyMachine2Place", (MACHINE2_X, BACK_ROW_Z), PRICE_MACHINE2, "NEW MACHINE", "sign.new_machine", "#4f8f5b",
                  opens=["espressoMachine2", "espressoTray2"], content_id=302, tag_pos=tag_high, openable=False),
        buy_place("hireRunner", "HireRunnerPlace", HIRE_RUNNER, PRICE_RUNNER, "ASSISTANT", "sign.assistant", "#4f8f5b",
                  assistant="beanRunner", opens=["runnerCart"], content_id=331, locked=True, openable=False),
        buy_place("buyDonutBox", "BuyDonutBoxPlace", DONUT_BOX, PRICE_DONUTS, "DONUTS", "sign.donut_box", "#d9709c", info_color="#c2577f",
                  opens=["donutBox"], content_id=341, openable=False, tag_pos=(0, 1.5, 1.2)),
        buy_place("hireBarman", "HireBarmanPlace", HIRE_BARMAN, PRICE_BARMAN, "BARMAN", "sign.barman", "#4f8f5b",
                  assistant="barman", opens=["barmanBell"], content_id=333, locked=True, openable=False),
        buy_place("hireWaiter", "HireWaiterPlace", HIRE_WAITER, PRICE_WAITER, "WAITER", "sign.waiter", "#4f8f5b",
                  assistant="waiter", opens=["waiterStand"], content_id=351, openable=False),
        buy_place("buyTicket", "BuyTicketPlace", TICKET, PRICE_TICKET, "FERRY TICKET", "lev03.sign.ticket", "#c8902e",
                  opens=["gangway"], content_id=5302, openable=False),
    ]
    for i, (x, z) in enumerate(TABLES):
        opens = [f"table{i}"] + ([f"buyTable{i + 1}"] if i + 1 < len(TABLES) else [])
        children.append(buy_place(f"buyTable{i}", f"BuyTable{i}", (x, z), PRICE_TABLES[i], "NEW TABLE", "sign.new_table", "#4f8f5b",
                                  opens=opens, content_id=360 + i, tag_pos=(0, 1.6, -0.2), locked=(i == 0), openable=(i == 0), lock_pos=(0, 1.2, 0.2)))
    return obj("BuyPlaces", children=children)


def assistants():
    return obj("Assistants", children=[
        assistant("beanRunner", "BeanRunner", RUNNER_POST, 180, "Figures/AssistantMia", ["CoffeeBean", "Milk"], "ItemsLoader", 330,
                  "Resources/Data/Upgrades/AssistantUpgrade", comp("ItemsDeliveryManProvider")),
        assistant("barman", "Barman", BARMAN_POST, 180, "Figures/AssistantTheo", ["Espresso", "Cappuccino", "Donut"], "Barman", 332,
                  "Resources/Data/Upgrades/AssistantUpgrade", comp("BarmanProvider", linkedCoffeeBarEntityGameObject=ego("barPlace"))),
        obj("Waiter", id="waiter", template="Prefabs/Assistants/Waiter", pos=(WAITER_POST[0], 0, WAITER_POST[1]), rot=(0, 180, 0),
            comps=[comp("SaveContentProvider", Component={"ContentId": 350})]),
    ])


def hero(start=HERO_START):
    return obj("Hero", id="hero", pos=(start[0], 0, start[1]), comps=[
        comp("EcsEntityGameObject"), save_id(1), comp("Figure", LookPath="Figures/Barista"), comp("BlobShadow", Radius=0.414, Opacity=0.35),
        comp("Animator", ControllerPath="Animations/Figures/Person"), comp("Rigidbody", Mass=1, FreezeRotation=True),
        comp("CapsuleCollider", Radius=0.32, Height=1.7, Center=[0, 0.85, 0], Friction=0),
        comp("HeroProvider"), comp("MovableProvider", Component={"BaseSpeed": 4.5, "BaseRotationSpeed": 12}), comp("SpeedModifiableProvider"),
        comp("UpgradeObjectProvider", Component={"UpgradeSourceType": "Hero", "upgradeObjectData": asset("Resources/Data/Upgrades/HeroUpgrade")}),
        comp("SimpleMovementProvider"),
        items_container(["Hero"], ["Hero"], "Store", [], condition="IncludeAllExcept"),
        items_storage(None, (1, 12, 1), (0.3, 0.14, 0.3), 6, at_anchor=True),
        comp("ItemsCarrierProvider", ItemsAtCarryAnchor=True, Component={"CarrierType": "Hero"}),
        comp("ItemsMovableCarrierProvider", Component={"MovableCarrierData": {"MinDistanceToItemOnGround": 1.1, "MinDistanceToStoredItemOnGround": 1.1},
                                                       "PickUpItemsFilter": {"Condition": "IncludeOnly", "ItemTypes": ["DollarCurrency"]}}),
        comp("InteractionAgentProvider"), comp("AnimatableProvider"),
        comp("HumanProvider", Component={"SwitchToWalkingAnimationSpeed": 0.3, "SwitchToRunningAnimationSpeed": 3.6, "TransitionDuration": 0.15}),
    ])


def finish(position=FINISH, price=PRICE_FINISH, content_id=5300):
    """The way to the next café (here the ferry home): a buy place that starts over after its purchase, shown on the last day."""
    return obj("FinishPlace", id="finishPlace", template="Prefabs/Places/BuyPlace", pos=(position[0], 0, position[1]), children=[
        obj("Paid", id="finishPlacePaid", pos=(0, 0.024, 0), comps=[mesh("Box", (1.36, 0.02, 1.36), "#e8c15a", shadows=False, static=False)]) | {"active": False}], comps=[
        comp("BuyPlaceFillProvider", Component={"FillTransform": ref("finishPlacePaid")}),
        comp("SellableProvider", priceRecords=[{"ItemType": "DollarCurrency", "Count": price}], Component={"BehaviourAfterBought": "Reset", "ResetTime": 600}),
        comp("SaveContentProvider", Component={"ContentId": content_id}),
        comp("LevelFinishPlaceProvider"),
        openable(False)], parts={
        "fill": {"components": [comp("MeshRenderer", Color="#c8902e")]},
        "back": {"components": [comp("Image", OutlineColor="#c8902e")]},
        "info": {"components": [comp("Label", Text="NEXT CAFÉ", Color="#c8902e"), comp("LocalizedUiLabel", LocalizationKey="sign.next_cafe")]},
        "tag": {"position": [0, 1.6, 0.95]}})


def hud_and_world_ui():
    hero_full = obj("HeroFullSign", id="heroFullSign", pos=(0, 2.4, 1.8), rot=(50, 0, 0), comps=[comp("EcsEntityGameObject")] + world_canvas((200, 80)) + [
        comp("ItemsStorageStateTitleProvider", targetItemsStorageGameObject=ego("hero"), Component={"StateTitleType": "MaximumSignal"})], children=[
        obj("Text", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[1, 1], SizeDelta=[0, 0]),
                           comp("Label", Text="MAX", FontSize=60, Alignment="MiddleCenter", WordWrap=False, Color="#ffffff",
                                Material={"Name": "AnnouncerOutline", "OutlineWidth": 0.1, "OutlineColor": INK}),
                           comp("LocalizedWorldLabel", LocalizationKey="sign.max")])])
    hud = obj("Hud", comps=[comp("Canvas", SortOrder=0)], children=[
        obj("TouchSurface", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[1, 1], SizeDelta=[0, 0]), comp("Image", Color="#00000000"), comp("HudTouchSurface")]),
        obj("Joystick", id="joystick", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[1, 1], SizeDelta=[0, 0]),
                                              comp("JoystickUi", Background=ref("joystickBackground", "RectTransform"), Stick=ref("joystickStick", "RectTransform"))], children=[
            obj("Background", id="joystickBackground", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[0, 0], SizeDelta=[200, 200]),
                                                              comp("Image", Color="#fff8ee66", CornerRadius=100, OutlineWidth=4, OutlineColor="#ffffffcc", RaycastTarget=False)]),
            obj("Stick", id="joystickStick", comps=[comp("RectTransform", AnchorMin=[0, 0], AnchorMax=[0, 0], SizeDelta=[84, 84]),
                                                    comp("Image", Color="#fffaf2ee", CornerRadius=42, OutlineWidth=3, OutlineColor="#8a5a3acc", RaycastTarget=False)])])])
    hud["children"][1]["active"] = False
    return [obj("StorageTitles", children=[hero_full]),
            obj("SkinsShop", comps=[comp("EcsEntityGameObject"), comp("WidgetReceiverProvider", WidgetId="skins_outfits")]),
            hud]


# --- The story -------------------------------------------------------------------------------------------------

def seq(name, id, triggers, actions):
    return obj(name, comps=[comp("NarrativeSequence", Id=id)], children=[
        obj("Triggers", comps=triggers), obj("Actions", comps=actions)])


def quest(name, kind, id, text, trigger, **fields):
    return obj(name, comps=[comp(kind, Id=id, HudText=text, **fields), trigger])


def tutorial(name, kind, id, hint, target, triggers, offset=(0, 2.2, 0), **fields):
    c = {"Id": id, "TutorialHint": hint, "SourceTransform": ref("hero"), "TargetTransform": ref(target), "TargetPositionOffset": list(offset)}
    c.update(fields)
    return obj(name, comps=[comp(kind, **c)] + triggers)


def gift(name, id, quest_id, cash):
    return obj(name, comps=[comp("NarrativeGift", Id=id, IsFree=True, GiftData={"GiftItemDatas": [
        {"$type": "ItemsGiftItemData", "SpriteIndex": 0, "Label": "ui.gift.cash", "ItemType": "DollarCurrency", "Count": cash}]})],
               children=[obj("Trigger", comps=[comp("QuestStartedTrigger", QuestId=quest_id)])])


def t(kind, **fields):
    return comp(kind, **fields)


READ_SECONDS = 3.2


def day_title(seconds=1.6):
    return [t("TransitionScreenAction", ScreenType="DayTransition", NeedShow=True),
            t("WaitForSecondsAction", WaitTime=seconds),
            t("TransitionScreenAction", ScreenType="DayTransition", NeedShow=False)]


def say(lines, focus=None):
    """Lines read during play in the small bubble, each turning by itself, the camera keeping focus in view too."""
    fields = {"Lines": lines, "LineReadTimes": [READ_SECONDS] * len(lines), "HoldsSequence": False}
    if focus is not None:
        fields["LineCameraFocus"] = [ref(focus)] * len(lines)
    return t("DialogueAction", **fields)


def look_at(target, lines):
    """A short cut-scene: the camera goes to the target, the lines are read (each turns by itself), and it comes back."""
    return [t("ChangeCameraTargetAction", TargetTransform=ref(target)), t("WaitForCameraAction"),
            t("DialogueAction", Lines=lines, LineReadTimes=[READ_SECONDS] * len(lines)),
            t("ChangeCameraTargetAction", TargetTransform=ref("hero")), t("WaitForCameraAction")]


def closing(id, quest_id, gift_id, next_period, extra_triggers=()):
    return seq("EndOfDay", id, [t("QuestCompletedTrigger", QuestId=quest_id)] + list(extra_triggers) + [t("NoActiveCustomersTrigger")], [
        t("WaitForSecondsAction", WaitTime=1.2), t("QuestSelectionAction", IsShow=False),
        t("GiftAction", giftId=gift_id), t("ChangePeriodAction", PeriodId=next_period)])


def unlock(*ids):
    return [t("SwitchLockAction", EntityGameObject=ego(i), IsLocked=False) for i in ids]


def reveal(*ids):
    return [t("SwitchObjectActivityAction", EntityGameObject=ego(i), IsActive=True) for i in ids]


def morning_boat():
    return [t("TriggerAnimationAction", Animator=ref("beanBoat", "Animator"), TriggerName="Arrive"),
            t("TriggerAnimationAction", Animator=ref("bunting", "Animator"), TriggerName="Hoist")]


def narrative():
    day1 = obj("Day1", comps=[t("NarrativePeriod", Id="Level1")], children=[
        seq("Welcome", "FirstOpen", [t("GameStartedTrigger")],
            [t("SwitchOrderPlaceAction", IsOpen=False), t("SwitchUiPanelAction", IsActive=False)] + day_title(1.0) + [
                say(["lev03.d1.welcome"], "barPlace"),
                t("SwitchUiPanelAction", IsActive=True), t("SwitchOrderPlaceAction", IsOpen=True), t("QuestSelectionAction", IsShow=True)]),
        quest("TakeBeans", "CollectItemsQuest", "GetCoffeeBean", "lev03.d1.quest_beans", t("SequenceCompletedTrigger", SequenceId="FirstOpen"),
              ItemType="CoffeeBean", TargetCount=6),
        quest("OpenMilkBar", "OpenOpenableQuest", "BuyCoffeeMachine", "lev03.d1.quest_milk", t("SequenceCompletedTrigger", SequenceId="BuyCoffeeMachine"),
              OpenableEntityGameObject=ego("cappuccinoMachine"), IsOpen=True),
        quest("ServeHatch", "CompleteOrdersQuest", "CompleteOrder", "lev03.d1.quest_orders", t("QuestCompletedTrigger", QuestId="BuyCoffeeMachine"),
              ItemType="Any", TargetCount=20),
        gift("DayGift", "Lev03Day1Gift", "GetCoffeeBean", 40),
        tutorial("BeansTutorial", "ItemsCollectedTutorial", "GetCoffeeBean", "lev03.d1.hint_beans", "beanPlace",
                 [t("SequenceCompletedTrigger", SequenceId="FirstOpen")], offset=(0, 2.5, 0),
                 ItemsContainerEntity=ego("hero"), CollectableItemType="CoffeeBean", CollectableValue=4),
        tutorial("MachineTutorial", "InteractionTutorial", "PutCoffeeBean", "lev03.d1.hint_machine", "espressoMachine1",
                 [t("TutorialCompletedTrigger", TutorialId="GetCoffeeBean")], offset=(0, 2.8, 0), InteractionPlaceEntityGameObject=ego("espressoMachine1")),
        tutorial("TrayTutorial", "InteractionTutorial", "GetEspresso", "lev03.d1.hint_tray", "espressoTray1",
                 [t("TutorialCompletedTrigger", TutorialId="PutCoffeeBean")], offset=(0, 2.5, 0), InteractionPlaceEntityGameObject=ego("espressoTray1")),
        tutorial("HatchTutorial", "InteractionTutorial", "CompleteOrder", "lev03.d1.hint_hatch", "barPlace",
                 [t("TutorialCompletedTrigger", TutorialId="GetEspresso"), t("HeroHasItemTrigger", ItemType="Espresso", ItemCount=1)],
                 offset=(0, 1.8, 0), InteractionPlaceEntityGameObject=ego("barPlace")),
        tutorial("MilkBarTutorial", "OpenableTutorial", "BuyCoffeeMachine", "lev03.d1.hint_milk", "buyMilkBar",
                 [t("ActiveQuestTrigger", QuestId="BuyCoffeeMachine")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("cappuccinoMachine")),
        seq("FirstCustomer", "BuyCashRegister", [t("SequenceCompletedTrigger", SequenceId="FirstOpen"), t("CustomerNearCoffeeBar", CoffeeBarEntityGameObject=ego("barPlace"))],
            [say(["lev03.d1.hatch"], "hatchCounter")]),
        seq("MilkBar", "BuyCoffeeMachine", [t("QuestCompletedTrigger", QuestId="GetCoffeeBean")],
            unlock("buyMilkBar") + [say(["lev03.d1.milk_bar"], "buyMilkBar")]),
        seq("MilkBarOpen", "AfterLoadCoffeeMachine", [t("ActiveObjectTrigger", EntityGameObject=ego("cappuccinoMachine"))],
            [say(["lev03.d1.milk_open"], "milkPlace")]),
        closing("CompleteOrder", "CompleteOrder", "Lev03Day1Gift", "Level2", [t("SequenceCompletedTrigger", SequenceId="AfterLoadCoffeeMachine")]),
    ])

    day2 = obj("Day2", comps=[t("NarrativePeriod", Id="Level2")], children=[
        seq("Terrace", "SecondOpen", [t("GameStartedTrigger")],
            day_title() + unlock("buyTable0") + [t("TriggerAnimationAction", Animator=ref("bunting", "Animator"), TriggerName="Hoist")]
            + reveal("hireRunner") + look_at("terraceView", ["lev03.d2.terrace"]) + [
                t("SwitchOrderPlaceAction", IsOpen=True), t("QuestSelectionAction", IsShow=True)]),
        quest("OpenTerrace", "OpenOpenableQuest", "BuyCafe", "lev03.d2.quest_terrace", t("SequenceCompletedTrigger", SequenceId="SecondOpen"),
              OpenableEntityGameObject=ego("table0"), IsOpen=True),
        quest("ServeTerrace", "CompleteOrdersQuest", "GetEspresso", "lev03.d2.quest_orders", t("SequenceCompletedTrigger", SequenceId="BuyTable"),
              ItemType="Espresso", TargetCount=24),
        gift("DayGift", "Lev03Day2Gift", "BuyCafe", 50),
        tutorial("TableTutorial", "OpenableTutorial", "BuyTableTutorial", "lev03.d2.hint_table", "buyTable0",
                 [t("ActiveQuestTrigger", QuestId="BuyCafe")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("table0")),
        seq("FirstTable", "BuyTable", [t("QuestCompletedTrigger", QuestId="BuyCafe")], [say(["lev03.d2.groups"], "table0")]),
        closing("CompleteOrder", "GetEspresso", "Lev03Day2Gift", "Level3"),
    ])

    day3 = obj("Day3", comps=[t("NarrativePeriod", Id="Level3")], children=[
        seq("BeanBoat", "ThirdOpen", [t("GameStartedTrigger")],
            day_title() + unlock("hireRunner") + morning_boat() + reveal("buyDonutBox", "buyMachine2", "hireBarman")
            + look_at("boatView", ["lev03.d3.boat"]) + [t("QuestSelectionAction", IsShow=True)]),
        quest("HireRunner", "OpenOpenableQuest", "PutCoffeeBean", "lev03.d3.quest_runner", t("SequenceCompletedTrigger", SequenceId="ThirdOpen"),
              OpenableEntityGameObject=ego("runnerCart"), IsOpen=True),
        quest("OpenDonuts", "OpenOpenableQuest", "BuyDonutBox", "lev03.d3.quest_donuts", t("QuestCompletedTrigger", QuestId="PutCoffeeBean"),
              OpenableEntityGameObject=ego("donutBox"), IsOpen=True),
        gift("DayGift", "Lev03Day3Gift", "PutCoffeeBean", 50),
        tutorial("RunnerTutorial", "OpenableTutorial", "GetCoffeeBean", "lev03.d3.hint_runner", "hireRunner",
                 [t("ActiveQuestTrigger", QuestId="PutCoffeeBean")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("runnerCart")),
        tutorial("DonutTutorial", "OpenableTutorial", "BuyDonutBox", "lev03.d3.hint_donuts", "buyDonutBox",
                 [t("ActiveQuestTrigger", QuestId="BuyDonutBox")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("donutBox")),
        seq("RunnerAtWork", "BuyDelivery", [t("ActiveObjectTrigger", EntityGameObject=ego("beanRunner"))], [say(["lev03.d3.runner"], "beanPlace")]),
        seq("RateUs", "RateUs3", [t("QuestCompletedTrigger", QuestId="BuyDonutBox")], [
            t("DialogueAction", Lines=["lev03.d3.rate"], LineReadTimes=[READ_SECONDS]), t("RateUsAction")]),
        closing("CompleteOrder", "BuyDonutBox", "Lev03Day3Gift", "Level4", [t("SequenceCompletedTrigger", SequenceId="RateUs3")]),
    ])

    day4 = obj("Day4", comps=[t("NarrativePeriod", Id="Level4")], children=[
        seq("Staff", "FourthOpen", [t("GameStartedTrigger")],
            day_title() + unlock("hireBarman") + morning_boat() + reveal("hireWaiter")
            + look_at("hatchCounter", ["lev03.d4.staff"]) + [t("QuestSelectionAction", IsShow=True)]),
        quest("HireBarman", "OpenOpenableQuest", "BuyCashRegister", "lev03.d4.quest_barman", t("SequenceCompletedTrigger", SequenceId="FourthOpen"),
              OpenableEntityGameObject=ego("barmanBell"), IsOpen=True),
        gift("DayGift", "Lev03Day4Gift", "BuyCashRegister", 50),
        tutorial("BarmanTutorial", "OpenableTutorial", "BuyCashRegister", "lev03.d4.hint_barman", "hireBarman",
                 [t("ActiveQuestTrigger", QuestId="BuyCashRegister")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("barmanBell")),
        tutorial("WaiterTutorial", "OpenableTutorial", "BuyWaiterTutorial", "lev03.d4.hint_waiter", "hireWaiter",
                 [t("SequenceCompletedTrigger", SequenceId="Notification3")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("waiterStand")),
        seq("Notifications", "Notification3", [t("QuestCompletedTrigger", QuestId="BuyCashRegister")], [
            t("DialogueAction", Lines=["lev03.d4.notify"], LineReadTimes=[READ_SECONDS]),
            t("TransitionScreenAction", ScreenType="Notifications", NeedShow=True),
            t("WaitForSecondsAction", WaitTime=6),
            t("TransitionScreenAction", ScreenType="Notifications", NeedShow=False)]),
        seq("WaiterAtWork", "BuyTable", [t("ActiveObjectTrigger", EntityGameObject=ego("waiter"))], [
            t("ChangeHeroSpawnAction", SpawnPosition=[HERO_SPAWN_DAY5[0], 0, HERO_SPAWN_DAY5[1]]),
            say(["lev03.d4.waiter"], "table1")]),
        closing("CompleteOrder", "BuyCashRegister", "Lev03Day4Gift", "Level5",
                [t("SequenceCompletedTrigger", SequenceId="BuyTable"), t("AllQuestsCompletedTrigger")]),
    ])

    day5 = obj("Day5", comps=[t("NarrativePeriod", Id="Level5")], children=[
        seq("Ferry", "FifthOpen", [t("GameStartedTrigger")],
            day_title() + morning_boat() + reveal("buyTicket") + look_at("buyTicket", ["lev03.d5.ferry"]) + [t("QuestSelectionAction", IsShow=True)]),
        quest("SailHome", "GoToNextLevelQuest", "GoToNextLevel", "lev03.d5.quest_ferry", t("SequenceCompletedTrigger", SequenceId="FifthOpen")),
        tutorial("TicketTutorial", "OpenableTutorial", "BuyCashRegister", "lev03.d5.hint_ticket", "buyTicket",
                 [t("ActiveQuestTrigger", QuestId="GoToNextLevel")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("gangway")),
        seq("Boarding", "GoToNextLevel", [t("SellableBoughtTrigger", SellableEntityGameObject=ego("buyTicket"))],
            reveal("finishPlace") + [say(["lev03.d5.boarding"], "finishPlace")]),
        tutorial("FerryTutorial", "InteractionTutorial", "GoToNextLevel", "lev03.d5.hint_ferry", "finishPlace",
                 [t("SequenceCompletedTrigger", SequenceId="GoToNextLevel"), t("HeroHasItemTrigger", ItemType="DollarCurrency", ItemCount=PRICE_FINISH)],
                 offset=(0, 1.4, 0), InteractionPlaceEntityGameObject=ego("finishPlace")),
    ])

    views = [obj("TerraceView", id="terraceView", pos=(1.0, 0, -3.5)),
             obj("BoatView", id="boatView", pos=(5.0, 0, -8.5)),
             obj("TrayHints", pos=(TRAY1_X, 0, BACK_ROW_Z), comps=[comp("EcsEntityGameObject"), comp("HintsReceiverProvider", Component={
                 "HintOffsetPosition": [0, 2.2, 0], "HintShowingDuration": 1.2, "HintCooldown": 3.0, "NotEnoughItemsHintWaitingTime": 1.5})])]
    return obj("Narrative", comps=[comp("NarrativeData")], children=views + [day1, day2, day3, day4, day5])


def scene():
    objects = [
        obj("Gameplay", id="gameplay", comps=[comp("GameplaySceneData"), comp("GameplayEcsController"),
                                              comp("LevelDataProvider", levelData=asset("Resources/Data/Lev03")),
                                              comp("PoolCapacitiesProvider", poolCapacitiesData=[asset("Resources/Data/ItemsPools")])]),
        obj("Level", id="level"),
        obj("Pools", id="pools"),
        obj("Sun", pos=(0, 10, 0), rot=(48, 55, 0), comps=[
            comp("DirectionalLight", Color="#fff4e0", Intensity=0.82, ShadowStrength=0.58, ShadowDistance=30),
            comp("SceneLighting", AmbientColor="#8794a3", AmbientGroundColor="#6f6a5e", RimStrength=0.25)]),
        narrative(),
        room(),
        harbour(),
        sign(),
        decor(),
        boats(),
        bunting(),
        places(),
        stations(),
        hire_props(),
        tables(),
        buy_places(),
        assistants(),
        hero(),
        obj("Finish", children=[finish()]),
        obj("CameraRig", comps=[comp("EcsEntityGameObject"), comp("FollowingTargetCameraProvider", Component={"MainGameplaySmoothTime": 0.3, "SequenceSmoothTime": 1.2})]),
        obj("CameraBounds", comps=[comp("EcsEntityGameObject"), comp("CameraBoundsProvider", Component={
            "Min": [TERRACE_X[0], 0, TERRACE_Z[0]], "Max": [TERRACE_X[1], 3.2, HOUSE_Z[1] + 0.3], "MinDistance": 12, "MaxDistance": CAMERA_MAX_DISTANCE})]),
    ] + hud_and_world_ui()
    return {"objects": objects}


# --- Animations of the props -----------------------------------------------------------------------------------

def animations():
    away, moored = 26.0, 0.0
    clips = {
        "BoatAway": {"name": "BoatAway", "length": 0.1, "loop": True, "curves": [
            {"path": "Hull", "property": "LocalPosition.x", "interpolation": "Step", "keys": [[0, away]]}]},
        "BoatArrive": {"name": "BoatArrive", "length": 5.0, "loop": False, "curves": [
            {"path": "Hull", "property": "LocalPosition.x", "interpolation": "Smooth", "keys": [[0, away, 0, -9], [5.0, moored, 0, 0]]},
            {"path": "Hull", "property": "LocalEulerAngles.z", "interpolation": "Smooth", "keys": [[0, 0], [1.5, 2.0], [3.0, -1.5], [5.0, 0]]}]},
        "BoatMoored": {"name": "BoatMoored", "length": 3.2, "loop": True, "curves": [
            {"path": "Hull", "property": "LocalPosition.x", "interpolation": "Step", "keys": [[0, moored]]},
            {"path": "Hull", "property": "LocalPosition.y", "interpolation": "Smooth", "keys": [[0, 0], [1.6, 0.06], [3.2, 0]]},
            {"path": "Hull", "property": "LocalEulerAngles.x", "interpolation": "Smooth", "keys": [[0, -1.2], [1.6, 1.2], [3.2, -1.2]]}]},
    }
    flags = [f"String{i}/Flag{k}" for i in range(len(BUNTING_POSTS) - 1) for k in range(BUNTING_FLAGS)]

    def flag_curves(keys_of):
        return [{"path": path, "property": "LocalScale.y", "interpolation": "Smooth", "keys": keys_of(n)} for n, path in enumerate(flags)]

    clips["BuntingDown"] = {"name": "BuntingDown", "length": 0.1, "loop": True, "curves": flag_curves(lambda n: [[0, 0.05]])}
    # Hoisted one after another along the rail, each with a little overshoot.
    clips["BuntingHoist"] = {"name": "BuntingHoist", "length": 2.0, "loop": False, "curves": flag_curves(
        lambda n: [[0, 0.05], [round(0.04 * n + 0.01, 3), 0.05], [round(0.04 * n + 0.3, 3), 1.15], [round(0.04 * n + 0.45, 3), 1.0], [2.0, 1.0]])}
    clips["BuntingFlutter"] = {"name": "BuntingFlutter", "length": 2.4, "loop": True, "curves": [
        {"path": path, "property": "LocalEulerAngles.x", "interpolation": "Smooth",
         "keys": [[0, 0], [0.6, 9 if n % 2 else -9], [1.2, 0], [1.8, -9 if n % 2 else 9], [2.4, 0]]} for n, path in enumerate(flags)]
        + flag_curves(lambda n: [[0, 1.0]])}
    controllers = {
        "BeanBoat": {"defaultState": "Away", "parameters": [{"name": "Arrive", "type": "Trigger"}], "states": [
            {"name": "Away", "clip": "Animations/Harbour/BoatAway", "transitions": [{"to": "Arriving", "trigger": "Arrive", "duration": 0}]},
            {"name": "Arriving", "clip": "Animations/Harbour/BoatArrive", "transitions": [{"to": "Moored", "exitTime": 1, "duration": 0.3}]},
            {"name": "Moored", "clip": "Animations/Harbour/BoatMoored"}]},
        "Bunting": {"defaultState": "Down", "parameters": [{"name": "Hoist", "type": "Trigger"}], "states": [
            {"name": "Down", "clip": "Animations/Harbour/BuntingDown", "transitions": [{"to": "Hoisting", "trigger": "Hoist", "duration": 0}]},
            {"name": "Hoisting", "clip": "Animations/Harbour/BuntingHoist", "transitions": [{"to": "Flying", "exitTime": 1, "duration": 0.2}]},
            {"name": "Flying", "clip": "Animations/Harbour/BuntingFlutter"}]},
    }
    os.makedirs(ANIMATIONS, exist_ok=True)
    for name, clip in clips.items():
        write(os.path.join(ANIMATIONS, name + ".clip.json"), clip)
    for name, controller in controllers.items():
        write(os.path.join(ANIMATIONS, name + ".controller.json"), controller)


def write(path, data):
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


def main():
    write(SCENE, scene())
    animations()
    print(f"wrote {os.path.relpath(SCENE, ROOT)} ({len(_ids)} ids) and {os.path.relpath(ANIMATIONS, ROOT)}")
    return 0


if __name__ == "__main__":
    sys.exit(main())

#!/usr/bin/env python3
"""Writes the first café's story and its chain of purchases into content/Game/Scenes/Lev01.scene.json.

Run from the repository root: python3 tools/levels/lev01.py

The first café's room, counter, tables and props stay as they are authored in the scene; this script owns what
the story needs of them: the café starts closed and is bought, the register opens the counter, the first machine
is bought, the tables wait behind a padlock until the second day, the bean runner comes on the third, the second
machine and the barman on the fourth and the way to the next café on the fifth. It edits the objects it names
and replaces the ones it makes, so it can be run again on its own output.
"""

import copy
import json
import os
import sys

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
SCENE = os.path.join(ROOT, "content", "Game", "Scenes", "Lev01.scene.json")
LEVEL_DATA = os.path.join(ROOT, "content", "Resources", "Data", "Lev01.asset.json")

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from lev03 import comp, day_title, ego, obj, padlock, part, quest, r, ref, reveal, seq, t, tutorial, write  # noqa: E402  (the shared scene helpers)

# --- Layout: what the story adds to the room (x right, z away from the camera, the street at the front) -----------

BUY_CAFE = (-2.75, 0.9)          # in front of the counter, two steps from where the barista starts
BUY_REGISTER = (6.5, 2.2)        # on the bar's own spot: the register opens the counter there
BUY_MACHINE1 = (-4.7, 3.1)       # on the first machine's spot
TABLE_FIRST = (0.0, -0.2)        # the first table the second day sells, then the one beside it
TABLE_SECOND = (-5.5, -0.2)
RUNNER_CRATES = (-8.3, 1.2)      # the runner's bean crates by the left wall
OPEN_BOARD = (4.7, -6.55)        # the board by the door that says the café is open
LAMPS_X = [-7.6, -5.6, 0.6, 2.9, 5.2, 7.6]
LAMP_Y = 2.15
LAMP_Z = 6.92

# --- Prices (cash) and the start -------------------------------------------------------------------------------

START_CASH = 30
PRICE_CAFE = 10
PRICE_REGISTER = 10
PRICE_MACHINE1 = 10
PRICE_TABLES = {"buyTable4": 15, "buyTable3": 20, "buyTable5": 30, "buyTable1": 45, "buyTable0": 60, "buyTable2": 80}
PRICE_RUNNER = 500
PRICE_MACHINE2 = 150
PRICE_BARMAN = 180
PRICE_FINISH = 260

# How much of each day's work its quest asks for.
DAY1_ORDERS = 22
DAY2_ORDERS = 22
DAY3_UPGRADES = 5
DAY4_BEANS = 60

GREEN = "#4f8f5b"
GOLD = "#c8902e"
BLUE = "#5b7fc0"
WARM = "#ffd98a"
INK = "#5a3a24"
BRASS = "#d1a653"
WOOD = "#5b3a29"
CREAM = "#fbe9c8"

READ_SECONDS = 3.2


# --- Reading and editing the scene -------------------------------------------------------------------------------

def index(objects):
    found = {}

    def walk(node, parent):
        if "id" in node:
            found[node["id"]] = (node, parent)
        for child in node.get("children", []):
            walk(child, node)

    for node in objects:
        walk(node, None)
    return found


def component(node, type):
    for c in node.get("components", []):
        if c["type"] == type:
            return c
    return None


def set_component(node, new, after=None):
    """Puts the component in place of one of its type, or after the named one, or at the end."""
    comps = node.setdefault("components", [])
    for i, c in enumerate(comps):
        if c["type"] == new["type"]:
            comps[i] = new
            return
    if after is not None:
        for i, c in enumerate(comps):
            if c["type"] == after:
                comps.insert(i + 1, new)
                return
    comps.append(new)


def drop_component(node, type):
    node["components"] = [c for c in node.get("components", []) if c["type"] != type]


def openable(node, on_start, visual=True):
    set_component(node, comp("OpenableProvider", Component={"IsOpenedOnStart": on_start}), after="EcsEntityGameObject")
    if visual:
        set_component(node, comp("VisualOpenableProvider"), after="OpenableProvider")


def opens(node, ids):
    if ids:
        set_component(node, comp("BuyOpenableProvider", openableEntitiesGameObjects=[{"EntityGameObject": ego(i), "IsOpen": True} for i in ids]),
                      after="SellableProvider")
    else:
        drop_component(node, "BuyOpenableProvider")


def price(node, cash):
    component(node, "SellableProvider")["fields"]["priceRecords"] = [{"ItemType": "DollarCurrency", "Count": cash}]


def child_named(node, name):
    for c in node.get("children", []):
        if c.get("name") == name:
            return c
    return None


def remove_child(node, name):
    node["children"] = [c for c in node.get("children", []) if c.get("name") != name]


def rename_ids(node, old, new):
    """A deep copy of a buy place with every id (and every reference to one) moved from one prefix to another."""
    text = json.dumps(node)
    text = text.replace(f'"{old}', f'"{new}')
    return json.loads(text)


def buy_place_like(source, old, new, name, pos, cash, info, key, color, opened, content_id, opens_ids, tag_y=None, floor=None):
    """A buy place made like one of the café's own (same marker, fill and tag), at its own spot."""
    place = rename_ids(source, old, new)
    place["name"] = name
    place["position"] = r([pos[0], 0, pos[1]])
    price(place, cash)
    openable(place, opened, visual=False)
    opens(place, opens_ids)
    component(place, "SaveContentProvider")["fields"]["Component"]["ContentId"] = content_id
    drop_component(place, "LockedByNarrativeProvider")
    remove_child(place, "Padlock")
    marker = child_named(place, "Marker")
    for piece in marker.get("children", []):
        if piece["name"].startswith("Dash"):
            component(piece, "MeshRenderer")["fields"]["Color"] = color
        elif piece["name"] == "Fill" and floor is not None:
            component(piece, "MeshRenderer")["fields"]["Color"] = floor
    tag = child_named(place, "PriceTag")
    if tag_y is not None:
        tag["position"][1] = tag_y
    tag["children"][0]["components"][1]["fields"]["OutlineColor"] = color
    label = tag["children"][1]
    component(label, "Label")["fields"]["Text"] = info
    component(label, "Label")["fields"]["Color"] = color
    component(label, "LocalizedWorldLabel")["fields"]["LocalizationKey"] = key
    return place


# --- What the story adds -----------------------------------------------------------------------------------------

def lights():
    """The room switched on when the café is bought: warm lamps along the back wall and the open board by the door."""
    lamps = []
    for i, x in enumerate(LAMPS_X):
        lamps.append(obj(f"Lamp{i}", pos=(x, LAMP_Y, LAMP_Z), children=[
            part("Bracket", "Box", (0, 0.25, 0.05), (0.07, 0.36, 0.07), BRASS, static=False),
            part("Shade", "Cylinder", (0, 0.05, -0.1), (0.5, 0.2, 0.5), WOOD, static=False),
            part("Globe", "Sphere", (0, -0.12, -0.1), (0.38, 0.38, 0.38), WARM, shadows=False, static=False),
        ]))
    board = obj("OpenBoard", pos=(OPEN_BOARD[0], 0, OPEN_BOARD[1]), rot=(0, 180, 0), children=[
        part("LegL", "Box", (-0.38, 0.5, 0), (0.07, 1.0, 0.07), WOOD, static=False),
        part("LegR", "Box", (0.38, 0.5, 0), (0.07, 1.0, 0.07), WOOD, static=False),
        part("Board", "Box", (0, 0.95, 0), (1.0, 0.5, 0.06), WOOD, static=False),
        part("Face", "Box", (0, 0.95, 0.035), (0.9, 0.4, 0.01), "#e9f3dc", shadows=False, static=False),
        obj("Text", pos=(0, 0.95, 0.05), rot=(0, 180, 0), comps=[
            comp("WorldLabel", Text="OPEN", FontSize=0.26, MaxWidth=0.86, Color=GREEN),
            comp("LocalizedWorldLabel", LocalizationKey="lev01.sign_open")]),
    ])
    return obj("CafeLights", id="cafeLights", comps=[
        comp("EcsEntityGameObject"), comp("OpenableProvider", Component={"IsOpenedOnStart": False}), comp("VisualOpenableProvider"),
        comp("SaveContentProvider", Component={"ContentId": 3103})], children=lamps + [board])


def runner_crates():
    """What the bean runner brings along: crates of beans by the wall, there once the runner is hired."""
    crates = []
    for i, (x, y, z, yaw) in enumerate([(0, 0.25, 0, 0), (0.62, 0.25, 0.1, 8), (0.3, 0.75, 0.05, -6)]):
        crates.append(obj(f"Crate{i}", pos=(x, y, z), rot=(0, yaw, 0), children=[
            part("Box", "Box", None, (0.56, 0.5, 0.56), "#a47447", static=False),
            part("Band", "Box", (0, 0, 0), (0.58, 0.08, 0.58), "#6e4526", static=False),
            part("Beans", "Box", (0, 0.255, 0), (0.48, 0.02, 0.48), "#4a2c1a", shadows=False, static=False),
        ]))
    return obj("RunnerCrates", id="runnerCrates", pos=(RUNNER_CRATES[0], 0, RUNNER_CRATES[1]), comps=[
        comp("EcsEntityGameObject"), comp("OpenableProvider", Component={"IsOpenedOnStart": False}), comp("VisualOpenableProvider"),
        comp("SaveContentProvider", Component={"ContentId": 2004})], children=crates)


def register_visual():
    """The till on the bar's counter, there once the register is bought."""
    return obj("Register", pos=(0.55, 0.86, 1.35), rot=(0, 180, 0), children=[
        part("Base", "Box", (0, 0.1, 0), (0.5, 0.2, 0.42), "#3f4a5a", static=False),
        part("Drawer", "Box", (0, 0.06, 0.22), (0.44, 0.08, 0.02), "#2f3845", shadows=False, static=False),
        part("Screen", "Box", (0, 0.36, -0.08), (0.36, 0.22, 0.05), "#2b3340", rot=(15, 0, 0), static=False),
        part("Glow", "Box", (0, 0.37, -0.055), (0.3, 0.16, 0.01), "#9fe0b0", rot=(15, 0, 0), shadows=False, static=False),
    ])


# --- The story ---------------------------------------------------------------------------------------------------

def gift(id, quest_id, cash):
    return obj("DayGift", comps=[comp("NarrativeGift", Id=id, IsFree=True, GiftData={"GiftItemDatas": [
        {"$type": "ItemsGiftItemData", "SpriteIndex": 0, "Label": "ui.gift.cash", "ItemType": "DollarCurrency", "Count": cash}]})],
               children=[obj("Trigger", comps=[comp("QuestStartedTrigger", QuestId=quest_id)])])


def say(lines, focus=None):
    """Lines read during play in the small bubble, each turning by itself, the camera keeping the focus in view too."""
    fields = {"Lines": lines, "LineReadTimes": [READ_SECONDS] * len(lines), "HoldsSequence": False}
    if focus is not None:
        fields["LineCameraFocus"] = [ref(f) for f in (focus if isinstance(focus, list) else [focus] * len(lines))]
    return t("DialogueAction", **fields)


def closing(id, quest_id, gift_id, next_period, extra_triggers=()):
    return seq("EndOfDay", id, [t("QuestCompletedTrigger", QuestId=quest_id)] + list(extra_triggers), [
        t("WaitForSecondsAction", WaitTime=1.2), t("QuestSelectionAction", IsShow=False),
        t("GiftAction", giftId=gift_id), t("ChangePeriodAction", PeriodId=next_period)])


def bought(id):
    return t("SellableBoughtTrigger", SellableEntityGameObject=ego(id))


def trash_can_help():
    """A barista whose hands are full of what nobody takes is shown the trash can, once."""
    return [
        tutorial("TrashTutorial", "InteractionTutorial", "TrashCan", "lev01.hint_trash", "trashPlace",
                 [t("SequenceCompletedTrigger", SequenceId="BuyDelivery"), t("HeroFullStoredItemsWalletTrigger"), t("CantCompleteOrderTrigger")],
                 offset=(0, 1.6, 0), InteractionPlaceEntityGameObject=ego("trashPlace")),
        # Its own id in the day: a sequence that shares one with the day's closing would stand in for it.
        seq("TrashCan", "AfterLoadCoffeeMachine", [t("TutorialCompletedTrigger", TutorialId="TrashCan")],
            [say(["lev01.d3.trash"]), t("MarkHelpWithTrashCanAsShownAction")]),
    ]


def narrative(tray_hints):
    day1 = obj("Day1", comps=[t("NarrativePeriod", Id="Level1")], children=[
        seq("Welcome", "FirstOpen", [t("GameStartedTrigger")],
            [t("SwitchOrderPlaceAction", IsOpen=False)] + day_title(1.0) + [
                say(["lev01.d1.welcome", "lev01.d1.closed", "lev01.d1.open_it"], ["cafeView", "counterView", "buyCafe"]), t("QuestSelectionAction", IsShow=True)]),
        quest("OpenCafe", "OpenOpenableQuest", "BuyCafe", "lev01.d1.quest_cafe", t("SequenceCompletedTrigger", SequenceId="FirstOpen"),
              OpenableEntityGameObject=ego("cafeLights"), IsOpen=True),
        quest("OpenCounter", "OpenOpenableQuest", "BuyCashRegister", "lev01.d1.quest_register", t("SequenceCompletedTrigger", SequenceId="BuyCafe"),
              OpenableEntityGameObject=ego("placeQuad"), IsOpen=True),
        quest("FirstMachine", "OpenOpenableQuest", "BuyCoffeeMachine", "lev01.d1.quest_machine", t("SequenceCompletedTrigger", SequenceId="BuyCashRegister"),
              OpenableEntityGameObject=ego("coffeeMachinePlace"), IsOpen=True),
        quest("ServeOrders", "CompleteOrdersQuest", "CompleteOrder", "lev01.d1.quest_orders", t("QuestCompletedTrigger", QuestId="BuyCoffeeMachine"),
              ItemType="Any", TargetCount=DAY1_ORDERS),
        gift("Lev01Day1Gift", "CompleteOrder", 30),
        # The arrow is up from the first frame, before the welcome is read.
        tutorial("CafeTutorial", "OpenableTutorial", "BuyCafe", "lev01.d1.hint_cafe", "buyCafe", [t("GameStartedTrigger")],
                 offset=(0, 1.4, 0), OpenableEntityGameObject=ego("cafeLights")),
        tutorial("RegisterTutorial", "OpenableTutorial", "BuyCashRegister", "lev01.d1.hint_register", "buyRegister",
                 [t("TutorialCompletedTrigger", TutorialId="BuyCafe")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("placeQuad")),
        tutorial("MachineBuyTutorial", "OpenableTutorial", "BuyCoffeeMachine", "lev01.d1.hint_buy_machine", "buyMachine1",
                 [t("TutorialCompletedTrigger", TutorialId="BuyCashRegister")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("coffeeMachinePlace")),
        tutorial("BeansTutorial", "InteractionTutorial", "GetCoffeeBean", "narrative.lev01.hint_beans", "placeCircle",
                 [t("TutorialCompletedTrigger", TutorialId="BuyCoffeeMachine")], offset=(0, 2.4, 0), InteractionPlaceEntityGameObject=ego("placeCircle")),
        tutorial("MachineTutorial", "InteractionTutorial", "PutCoffeeBean", "narrative.lev01.hint_machine", "coffeeMachinePlace",
                 [t("TutorialCompletedTrigger", TutorialId="GetCoffeeBean")], offset=(0, 2.8, 0), InteractionPlaceEntityGameObject=ego("coffeeMachinePlace")),
        tutorial("EspressoTutorial", "InteractionTutorial", "GetEspresso", "narrative.lev01.hint_tray", "espressoTrayPlace",
                 [t("TutorialCompletedTrigger", TutorialId="PutCoffeeBean")], offset=(0, 2.4, 0), InteractionPlaceEntityGameObject=ego("espressoTrayPlace")),
        tutorial("CounterTutorial", "InteractionTutorial", "CompleteOrder", "lev01.d1.hint_counter", "placeQuad",
                 [t("TutorialCompletedTrigger", TutorialId="GetEspresso"), t("HeroHasItemTrigger", ItemType="Espresso", ItemCount=1)],
                 offset=(0, 1.8, 0), InteractionPlaceEntityGameObject=ego("placeQuad")),
        seq("LightsOn", "BuyCafe", [bought("buyCafe")], reveal("cafeLights") + [say(["lev01.d1.lights"], "buyRegister")]),
        seq("CounterOpen", "BuyCashRegister", [bought("buyRegister")],
            [t("SwitchOrderPlaceAction", IsOpen=True), say(["lev01.d1.register"], "buyMachine1")]),
        seq("MachineIn", "BuyCoffeeMachine", [bought("buyMachine1")], [say(["lev01.d1.machine"], "placeCircle")]),
        seq("FirstBrew", "AfterLoadCoffeeMachine", [t("TutorialCompletedTrigger", TutorialId="PutCoffeeBean")],
            [say(["lev01.d1.brewing"], "espressoTrayPlace")]),
        closing("CompleteOrder", "CompleteOrder", "Lev01Day1Gift", "Level2"),
    ])

    day2 = obj("Day2", comps=[t("NarrativePeriod", Id="Level2")], children=[
        seq("Tables", "SecondOpen", [t("GameStartedTrigger")],
            day_title() + [t("SwitchLockAction", EntityGameObject=ego("buyTable4"), IsLocked=False),
                           say(["lev01.d2.tables"], "buyTable4"), t("QuestSelectionAction", IsShow=True)]),
        quest("ServeEveryone", "CompleteOrdersQuest", "GetEspresso", "lev01.d2.quest_orders", t("SequenceCompletedTrigger", SequenceId="SecondOpen"),
              ItemType="Any", TargetCount=DAY2_ORDERS),
        gift("Lev01Day2Gift", "GetEspresso", 40),
        tutorial("TableTutorial", "OpenableTutorial", "BuyTableTutorial", "lev01.d2.hint_table", "buyTable4",
                 [t("SequenceCompletedTrigger", SequenceId="SecondOpen")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("table4")),
        seq("FirstTable", "BuyTable", [bought("buyTable4")], [say(["lev01.d2.groups"], "table4")]),
        seq("RateUs", "RateUs1", [t("QuestCompletedTrigger", QuestId="GetEspresso")], [
            t("DialogueAction", Lines=["lev01.d2.rate"], LineReadTimes=[READ_SECONDS]), t("RateUsAction")]),
        closing("CompleteOrder", "GetEspresso", "Lev01Day2Gift", "Level3", [t("SequenceCompletedTrigger", SequenceId="RateUs1")]),
    ])

    day3 = obj("Day3", comps=[t("NarrativePeriod", Id="Level3")], children=trash_can_help() + [
        seq("Runner", "ThirdOpen", [t("GameStartedTrigger")],
            day_title() + reveal("hireBuyPlace") + [say(["lev01.d3.runner"], "hireBuyPlace"), t("QuestSelectionAction", IsShow=True)]),
        quest("HireRunner", "OpenOpenableQuest", "GetCoffeeBean", "lev01.d3.quest_runner", t("SequenceCompletedTrigger", SequenceId="ThirdOpen"),
              OpenableEntityGameObject=ego("runnerCrates"), IsOpen=True),
        quest("Upgrades", "BuyUpgradeQuest", "PutCoffeeBean", "lev01.d3.quest_upgrades", t("SequenceCompletedTrigger", SequenceId="BuyDelivery"),
              UpgradeSourceType="None", UpgradeCount=DAY3_UPGRADES),
        gift("Lev01Day3Gift", "PutCoffeeBean", 50),
        tutorial("RunnerTutorial", "OpenableTutorial", "GetCoffeeBean", "lev01.d3.hint_runner", "hireBuyPlace",
                 [t("SequenceCompletedTrigger", SequenceId="ThirdOpen")], offset=(0, 1.4, 0), OpenableEntityGameObject=ego("runnerCrates")),
        tutorial("UpgradeTutorial", "BuyUpgradeTutorial", "PutCoffeeBean", "lev01.d3.hint_upgrades", "upgradePlace",
                 [t("SequenceCompletedTrigger", SequenceId="BuyDelivery")], offset=(0, 1.6, 0), UpgradePlaceEntityGameObjects=[ego("upgradePlace")]),
        seq("RunnerAtWork", "BuyDelivery", [bought("hireBuyPlace")], reveal("upgradePlace") + [say(["lev01.d3.runner_works", "lev01.d3.upgrades"], ["placeCircle", "upgradePlace"])]),
        closing("CompleteOrder", "PutCoffeeBean", "Lev01Day3Gift", "Level4"),
    ])

    day4 = obj("Day4", comps=[t("NarrativePeriod", Id="Level4")], children=trash_can_help() + [
        seq("SecondMachine", "FourthOpen", [t("GameStartedTrigger")],
            day_title() + reveal("buyPlace") + [say(["lev01.d4.machine"], "buyPlace"), t("QuestSelectionAction", IsShow=True)]),
        quest("LoadMachine", "FillItemsContainerQuest", "BuyDonutBox", "lev01.d4.quest_beans", t("SequenceCompletedTrigger", SequenceId="BuyCoffeeMachine"),
              ItemsContainerEntityGameObject=ego("coffeeMachinePlace2"), ItemsCount=DAY4_BEANS),
        gift("Lev01Day4Gift", "BuyDonutBox", 60),
        tutorial("MachineBuyTutorial", "OpenableTutorial", "BuyCoffeeMachine", "lev01.d4.hint_machine", "buyPlace",
                 [t("SequenceCompletedTrigger", SequenceId="FourthOpen")], offset=(0, 2.2, 0), OpenableEntityGameObject=ego("coffeeMachinePlace2")),
        tutorial("FillTutorial", "FillContainerTutorial", "PutCoffeeBean", "narrative.lev01.hint_machine", "coffeeMachinePlace2",
                 [t("SequenceCompletedTrigger", SequenceId="BuyCoffeeMachine")], offset=(0, 2.8, 0),
                 ItemsContainerEntity=ego("coffeeMachinePlace2"), FillValue=3),
        seq("MachineTwo", "BuyCoffeeMachine", [bought("buyPlace")], [say(["lev01.d4.barman"], ["hireBarmanPlace"])]),
        seq("Notifications", "Notification1", [t("QuestCompletedTrigger", QuestId="BuyDonutBox")], [
            t("DialogueAction", Lines=["lev01.d4.notify"], LineReadTimes=[READ_SECONDS]),
            t("TransitionScreenAction", ScreenType="Notifications", NeedShow=True),
            t("WaitForSecondsAction", WaitTime=6),
            t("TransitionScreenAction", ScreenType="Notifications", NeedShow=False)]),
        closing("CompleteOrder", "BuyDonutBox", "Lev01Day4Gift", "Level5", [t("SequenceCompletedTrigger", SequenceId="Notification1")]),
    ])

    day5 = obj("Day5", comps=[t("NarrativePeriod", Id="Level5")], children=[
        seq("NextCafe", "FifthOpen", [t("GameStartedTrigger")],
            day_title() + reveal("finishPlace") + [say(["lev01.d5.next"], "finishPlace"), t("QuestSelectionAction", IsShow=True)]),
        quest("GoOn", "GoToNextLevelQuest", "GoToNextLevel", "lev01.d5.quest_next", t("SequenceCompletedTrigger", SequenceId="FifthOpen")),
        tutorial("FinishTutorial", "QuestCompleteTutorial", "GoToNextLevel", "lev01.d5.hint_next", "finishPlace",
                 [t("SequenceCompletedTrigger", SequenceId="FifthOpen")], offset=(0, 1.4, 0), QuestId="GoToNextLevel"),
        seq("Farewell", "GoToNextLevel", [t("SequenceCompletedTrigger", SequenceId="FifthOpen"), t("HeroHasItemTrigger", ItemType="DollarCurrency", ItemCount=PRICE_FINISH // 2)],
            [say(["lev01.d5.farewell"], "finishPlace")]),
    ])

    # What the welcome shows the camera: the room, then the bare counter.
    views = [obj("CafeView", id="cafeView", pos=(0, 0, 0.5)), obj("CounterView", id="counterView", pos=(-2.5, 0, 3.6))]
    return obj("Narrative", comps=[comp("NarrativeData")], children=[tray_hints] + views + [day1, day2, day3, day4, day5])


# --- Putting it together -----------------------------------------------------------------------------------------

def build(scene):
    objects = scene["objects"]
    by_id = index(objects)

    def node(id):
        return by_id[id][0]

    # The first machine and its tray come with their purchase; the machine's body moves off the static counter.
    counter = next(o for o in objects if o["name"] == "Counter")
    machine = node("coffeeMachinePlace")
    visual = child_named(counter, "CoffeeMachine")
    if visual is not None:
        remove_child(counter, "CoffeeMachine")
        visual["position"] = r([0, 1.08, 1.35])
        machine["children"].append(visual)
    remove_child(counter, "Register")
    openable(machine, False)
    tray = node("espressoTrayPlace")
    openable(tray, False)
    titles = next(o for o in objects if o["name"] == "StorageTitles")
    title = child_named(titles, "TrayTitle")
    if title is not None:
        remove_child(titles, "TrayTitle")
        title["position"] = r([0, 1.55, 0.65])
        tray["children"].append(title)

    # The bar's counter opens with the register.
    bar = node("placeQuad")
    openable(bar, False)
    remove_child(bar, "Register")
    bar["children"].append(register_visual())

    # The tables: the two that stood open now wait for the second day, behind the first table's padlock.
    for table in ("table3", "table4"):
        openable(node(table), False)
    table_places = next(o for o in objects if o["name"] == "TableBuyPlaces")
    table_places["children"] = [c for c in table_places["children"] if c.get("id") not in ("buyTable4", "buyTable3")]
    source = node("buyTable5")
    first = buy_place_like(source, "buyTable5", "buyTable4", "BuyTable4", TABLE_FIRST, PRICE_TABLES["buyTable4"], "NEW TABLE", "sign.new_table",
                           GREEN, True, 3305, ["table4", "buyTable3"])
    first["components"].append(comp("LockedByNarrativeProvider", Component={"Visual": ref("buyTable4Lock")}))
    # Over the price tag, where the camera sees it.
    first["children"].append(padlock("buyTable4Lock", (0, 2.4, -0.3)))
    second = buy_place_like(source, "buyTable5", "buyTable3", "BuyTable3", TABLE_SECOND, PRICE_TABLES["buyTable3"], "NEW TABLE", "sign.new_table",
                            GREEN, False, 3306, ["table3", "buyTable5"])
    table_places["children"] = [first, second] + table_places["children"]
    openable(source, False, visual=False)
    for id, cash in PRICE_TABLES.items():
        if id in by_id:
            price(node(id), cash)

    # The chain of the first day: the café, the register, the machine.
    places = next(o for o in objects if o["name"] == "Places")
    places["children"] = [c for c in places["children"] if c.get("id") not in ("buyCafe", "buyRegister", "buyMachine1")]
    buy_machine2 = node("buyPlace")
    places["children"][0:0] = [
        buy_place_like(source, "buyTable5", "buyCafe", "BuyCafePlace", BUY_CAFE, PRICE_CAFE, "OPEN CAFÉ", "lev01.sign_buy_cafe", GOLD, True, 3100,
                       ["buyRegister"], floor="#f6e3b4"),
        buy_place_like(source, "buyTable5", "buyRegister", "BuyRegisterPlace", BUY_REGISTER, PRICE_REGISTER, "REGISTER", "lev01.sign_register", GREEN,
                       False, 3101, ["placeQuad", "buyMachine1"]),
        buy_place_like(source, "buyTable5", "buyMachine1", "BuyFirstMachinePlace", BUY_MACHINE1, PRICE_MACHINE1, "COFFEE MACHINE", "lev01.sign_machine",
                       GREEN, False, 3102, ["coffeeMachinePlace", "espressoTrayPlace"], tag_y=2.85),
    ]
    # The tag of a place by the counter stands higher and nearer, clear of the machines.
    for id in ("buyMachine1",):
        child_named(next(c for c in places["children"] if c.get("id") == id), "PriceTag")["position"] = [0, 2.85, 1.3]

    # Later days: the second machine is shown on the fourth, its purchase brings the barman's place; the runner's
    # place is shown on the third and brings its crates; the finish spot is shown on the fifth.
    openable(buy_machine2, False, visual=False)
    price(buy_machine2, PRICE_MACHINE2)
    opens(buy_machine2, ["coffeeMachinePlace2", "espressoTrayPlace2", "hireBarmanPlace"])
    runner = node("hireBuyPlace")
    price(runner, PRICE_RUNNER)
    opens(runner, ["runnerCrates"])
    barman = node("hireBarmanPlace")
    price(barman, PRICE_BARMAN)
    opens(barman, [])
    # The upgrades spot comes with the runner, so the first days' cash goes to the café itself.
    upgrades = node("upgradePlace")
    openable(upgrades, False)
    set_component(upgrades, comp("SaveContentProvider", Component={"ContentId": 3104}), after="VisualOpenableProvider")
    finish = node("finishPlace")
    price(finish, PRICE_FINISH)

    # The props the story switches on, made anew at every run.
    objects[:] = [o for o in objects if o.get("id") not in ("cafeLights", "runnerCrates")]
    at = next(i for i, o in enumerate(objects) if o["name"] == "Places")
    objects[at:at] = [lights(), runner_crates()]

    old = next(i for i, o in enumerate(objects) if o["name"] == "Narrative")
    tray_hints = child_named(objects[old], "TrayHints")
    objects[old] = narrative(tray_hints)
    return scene


def level_data():
    with open(LEVEL_DATA, encoding="utf-8") as f:
        text = f.read()
    data = json.loads(text)
    if data["StartCurrencyValue"] != START_CASH:
        # Only the start cash is the script's; the rest of the file keeps its hand-written layout.
        text = text.replace(f'"StartCurrencyValue": {data["StartCurrencyValue"]}', f'"StartCurrencyValue": {START_CASH}', 1)
        with open(LEVEL_DATA, "w", encoding="utf-8", newline="\n") as f:
            f.write(text)


def main():
    with open(SCENE, encoding="utf-8") as f:
        scene = json.load(f)
    write(SCENE, build(scene))
    level_data()
    print(f"wrote {os.path.relpath(SCENE, ROOT)} and the start cash in {os.path.relpath(LEVEL_DATA, ROOT)}")
    return 0


if __name__ == "__main__":
    sys.exit(main())

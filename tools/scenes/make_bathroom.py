"""Builds content/scenes/bathroom_scene.json: the bathroom laid out so that the sorting rules' drop areas fall on the
dustbin and the shelf, and the robot's working points fall on the dirt, water, basin and cobwebs."""
import json
import os

from room_parts import (PX, ROOT, arrow, banner, broom_head_world, item, robot, room_sounds, sparkle, sprite,
                        text, tool_panel, write_scene)

CONTROLLER = "/washroom_scene"
ART = "bathroom/"

layout_path = os.path.join(ROOT, "content", "art", "bathroom", "layout.json")
layout = json.load(open(layout_path))["sprites"] if os.path.exists(layout_path) else {}


def at(name, x, y, rotation=0.0):
    """A sprite's start position: the art layout's when it gives one, else the default here."""
    p = layout.get(name, {})
    return p.get("x", x), p.get("y", y), p.get("rotation", rotation)


def dirt(name, x, y, layer=3, order=0, alpha=1.0):
    px, py, rot = at(name, x, y)
    return sprite(name, ART + name, px, py, layer, order, rotation=rot, color=[1, 1, 1, alpha])


def cobweb(name, x, y, contact):
    """A cobweb sprite with its contact area where the broom's bristles pass through the middle of a sweep."""
    cx, cy = contact
    return sprite(name, ART + name, x, y, 9, extra=[{"type": "Collider", "receivesPointer": False,
                                                     "size": [round(22 / PX, 4), round(40 / PX, 4)],
                                                     "offset": [round(cx - x, 4), round(cy - y, 4)]}])


# The broom sweeps between -5.93 and 26.21 degrees; each sweep crosses the contact area placed at 12.5 degrees,
# so eight sweeps (phase one) and the second sweep's four give the four contacts a cobweb needs.
net_contact = broom_head_world(-26, 88, 12.5)
net2_contact = broom_head_world(378, 88, 12.5)

junk = [
    ("junk_tissue", -3.3, -2.55, 18, (90, 70)),
    ("junk_tube", -1.6, -2.75, -14, (100, 50)),
    ("junk_razor", 0.2, -2.6, 25, (90, 45)),
    ("junk_peel", 1.5, -2.8, -8, (100, 70)),
    ("junk_can", -0.9, -1.95, 10, (60, 90)),
    ("junk_paper", 2.6, -2.45, -20, (90, 75)),
    ("junk_bottle", -2.6, -1.6, 70, (60, 110)),
]
shelf_items = [
    ("tooth-brush", -4.1, -1.1, 35, (50, 85)),
    ("shelf_1", -1.2, -1.3, -60, (45, 100)),
    ("shelf_3", 3.05, -0.55, 80, (45, 95)),
    ("shelf_assets", 0.9, -2.0, 12, (75, 50)),
]

objects = [
    {"template": "camera"},
    sprite("room", ART + "background", 0, 0, 0),
    sprite("shelf", ART + "shelf", *at("shelf", -2.55, 1.5)[:2], 2),
    sprite("dustbin", ART + "dustbin", *at("dustbin", 4.1, -2.5)[:2], 5),
    sprite("dustbin_front", ART + "dustbin_front", *at("dustbin", 4.1, -2.5)[:2], 7),
    # Dirt, water and cobwebs over the clean room. The wiper's glints and the brush's last smudge start above
    # alpha 1 (they show fully either way) so that their fades outlast the robot's routine and its exit is the
    # robot's last move.
    dirt("dirt_floor", 1.9, -1.3, 3, 0),
    dirt("water_floor", 1.55, -1.55, 3, 1),
    dirt("water_floor1", 1.6, -1.5, 3, 2, alpha=2.0),
    dirt("dirt5", -2.1, -1.25, 3, 3),
    dirt("dirt3", 1.6, -1.05, 3, 4),
    dirt("dirt4", 2.6, -1.25, 3, 5),
    dirt("dirt", -0.35, 0.35, 3, 6),
    dirt("dirt1", -0.1, 0.2, 3, 7),
    dirt("water_sink", -1.6, -0.05, 3, 8),
    dirt("tap_water", -1.62, 0.25, 3, 9, alpha=1.6),
    cobweb("net", net_contact[0] - 0.05, net_contact[1] + 0.12, net_contact),
    cobweb("net1", net_contact[0] + 0.75, net_contact[1] + 0.35, (net_contact[0], net_contact[1] - 0.06)),
    cobweb("net2", net2_contact[0] + 0.05, net2_contact[1] + 0.12, net2_contact),
    arrow("indicator", 4.15, -1.55),
    arrow("indicator1", -2.55, 2.25),
    sparkle("Gud", 4.1, -2.2),
    sparkle("Gud1", -2.55, 1.75),
    sparkle("Gud2", -1.6, 0.1, color=[0.75, 0.95, 1, 1]),
    sparkle("Gud3", -2.1, -1.25),
    sparkle("Gud4", -0.25, 0.3),
    sparkle("Gud5", 2.1, -1.15),
    sparkle("Gud6", 1.6, -1.4, count=36, speed=3.0),
    sparkle("Liberate_02 Butterfly", net_contact[0], net_contact[1], art="fx/bubble", color=[1, 1, 1, 0.9]),
    sparkle("Liberate_02 Butterfly1", net2_contact[0], net2_contact[1], art="fx/bubble", color=[1, 1, 1, 0.9]),
    banner("Tidy up the bathroom!"),
    {"name": "EventSystem", "components": [{"type": "EventSystem"}]},
] + room_sounds("voice_bathroom")

for name, x, y, rot, size in junk:
    px, py, prot = at(name, x, y, rot)
    objects.append(item(name, ART + name, px, py, "dustbin", size, draggable=True, rotation=prot))
for name, x, y, rot, size in shelf_items:
    px, py, prot = at(name, x, y, rot)
    objects.append(item(name, ART + name, px, py, "shelf", size, draggable=False, rotation=prot))

objects.append(robot(CONTROLLER, "washroom", tools_extra={"broom": [{"type": "broomfunctionality"}]}))
objects.append({"name": "washroom_scene",
                "components": [{"type": "Canvas", "sortingOrder": 5},
                               {"type": "washroom",
                                "gamerebort": {"ref": "/RobotSpace/rebort"},
                                "rebort_objects_panal": {"ref": "/washroom_scene/HUD/Panel/tools"},
                                "reborthandworking": {"ref": "/RobotSpace/rebort/robort_hand"},
                                "onbutton": {"ref": "/RobotSpace/rebort/ON"},
                                "broombig": {"ref": "@broombig"},
                                "plasbig": {"ref": "@plasbig"},
                                "wiperbig": {"ref": "@wiperbig"},
                                "brushbig": {"ref": "@brushbig"},
                                "vicumecleanerbig": {"ref": "@vicumecleanerbig"}}],
                "children": [
                    {"name": "HUD", "children": [tool_panel(CONTROLLER, "washroom", 0)]},
                    {"template": "loading_panel"},
                ]})

write_scene("bathroom_scene", objects)

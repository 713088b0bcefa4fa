"""Builds content/scenes/bathroom_scene.json: the bathroom laid out so that the sorting rules' drop areas fall on the
dustbin and the shelf, and the robot's working points fall on the dirt, water, basin and cobwebs."""
from room_parts import Layout, arrow, bins, broom_head_world, common_objects, controller, robot, sparkle, sprite, write_scene

room = Layout("bathroom")

# The broom sweeps between -5.93 and 26.21 degrees; each sweep crosses the contact area placed at 12.5 degrees,
# so eight sweeps (phase one) and the second sweep's four give the four contacts a cobweb needs.
net_contact = broom_head_world(-26, 88, 12.5)
net2_contact = broom_head_world(378, 88, 12.5)

junk = [
    ("junk_tissue", -3.3, -2.55, (90, 70)),
    ("junk_tube", -1.6, -2.75, (100, 50)),
    ("junk_razor", 0.2, -2.6, (90, 45)),
    ("junk_peel", 1.5, -2.8, (100, 70)),
    ("junk_can", -0.9, -1.95, (60, 90)),
    ("junk_paper", 2.6, -2.45, (90, 75)),
    ("junk_bottle", -2.6, -1.6, (60, 110)),
]
shelf_items = [
    ("shelf_assets", 0.9, -2.0, (75, 50)),
    ("shelf_1", -1.2, -1.3, (45, 100)),
    ("shelf_3", 3.05, -0.55, (45, 95)),
    ("tooth-brush", -4.1, -1.1, (50, 85)),
]
bin_x, bin_y, _ = room.at("dustbin", 4.1, -2.5)

objects = common_objects("voice_bathroom", "Tidy up the bathroom!") + [
    sprite("room", room.art("background"), 0, 0, 0),
    sprite("shelf", room.art("shelf"), *room.at("shelf", -2.55, 1.5)[:2], 2),
] + bins(room) + [
    # Dirt, water and cobwebs over the clean room. The wiper's glints and the tap's drip start above alpha 1
    # (they show fully either way) so that their fades outlast the robot's routine and its exit is its last move.
    room.dirt("dirt_floor", 1.9, -1.3, 0),
    room.dirt("water_floor", 1.55, -1.55, 1),
    room.dirt("water_floor1", 1.6, -1.5, 2, alpha=2.0),
    room.dirt("dirt5", -2.1, -1.25, 3),
    room.dirt("dirt3", 1.6, -1.05, 4),
    room.dirt("dirt4", 2.6, -1.25, 5),
    room.dirt("dirt", -0.35, 0.35, 6),
    room.dirt("dirt1", -0.1, 0.2, 7),
    room.dirt("water_sink", -1.6, -0.05, 8),
    room.dirt("tap_water", -1.62, 0.25, 9, alpha=1.6),
    room.cobweb("net", net_contact[0] - 0.05, net_contact[1] + 0.12, net_contact),
    room.cobweb("net1", net_contact[0] + 0.75, net_contact[1] + 0.35, (net_contact[0], net_contact[1] - 0.06)),
    room.cobweb("net2", net2_contact[0] + 0.05, net2_contact[1] + 0.12, net2_contact),
    arrow("indicator", bin_x + 0.05, -1.55),
    arrow("indicator1", -2.55, 2.45),
    sparkle("Gud", bin_x, -2.2),
    sparkle("Gud1", -2.55, 1.75),
    sparkle("Gud2", -1.6, 0.1, color=[0.75, 0.95, 1, 1]),
    sparkle("Gud3", -2.1, -1.25),
    sparkle("Gud4", -0.25, 0.3),
    sparkle("Gud5", 2.1, -1.15),
    sparkle("Gud6", 1.6, -1.4, count=36, speed=3.0),
    sparkle("Liberate_02 Butterfly", net_contact[0], net_contact[1], art="fx/bubble", color=[1, 1, 1, 0.9]),
    sparkle("Liberate_02 Butterfly1", net2_contact[0], net2_contact[1], art="fx/bubble", color=[1, 1, 1, 0.9]),
]
for i, (name, x, y, size) in enumerate(junk):
    objects.append(room.item(name, x, y, "dustbin", size, draggable=True, order=i))
for i, (name, x, y, size) in enumerate(shelf_items):
    objects.append(room.item(name, x, y, "shelf", size, draggable=False, order=10 + i))

objects.append(robot("/washroom_scene", "washroom", tools_extra={"broom": [{"type": "broomfunctionality"}]}))
objects.append(controller("washroom_scene", "washroom", start_panel_scale=0))
write_scene("bathroom_scene", objects)

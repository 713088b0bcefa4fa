"""Builds content/scenes/kitchen_scene.json: eleven pieces of junk for the dustbin, then the apple, the jug and the
fries pack into the fruit bowl, onto the shelf and onto the counter; then the five jobs where the robot works."""
from room_parts import Layout, arrow, bins, broom_head_world, common_objects, controller, robot, sparkle, sprite, write_scene

room = Layout("kitchen")

# The kitchen's broom swings between 18.55 and -2.11 degrees with the robot at (-117, -82).
net_at = broom_head_world(-117, -82, 8.2)

junk = [
    ("junk_eggshell", -4.0, -2.7, (70, 55)),
    ("junk_napkin", -3.0, -2.55, (80, 65)),
    ("junk_fishbone", -2.1, -2.8, (100, 50)),
    ("junk_peel", -1.2, -2.5, (90, 70)),
    ("junk_core", -0.4, -2.8, (55, 75)),
    ("junk_teabag", 0.4, -2.55, (60, 70)),
    ("junk_carton", 1.2, -2.75, (65, 95)),
    ("junk_can", 2.0, -2.5, (60, 85)),
    ("junk_shard", 2.8, -2.8, (90, 60)),
    ("junk_crisps", -2.6, -1.95, (80, 90)),
    ("junk_cup", 2.5, -1.9, (60, 80)),
]
placed = [
    ("apple", "apple", -0.9, -2.0, (70, 70)),
    ("jug", "jug", 3.0, -1.2, (75, 95)),
    ("fries_pack", "fries", -3.9, -1.5, (65, 85)),
]
bin_x, bin_y, _ = room.at("dustbin", 4.1, -2.5)

objects = common_objects("voice_kitchen", "Tidy up the kitchen!") + [
    sprite("room", room.art("background"), 0, 0, 0),
]+bins(room)
for extra in ("bowl", "shelf"):
    if room.has_art(extra):
        x, y, _ = room.at(extra, 0, 0)
        objects.append(sprite(extra, room.art(extra), x, y, 2))
objects.append(room.place_mark("fries_place", "fries_pack"))

objects += [
    # The wiper's glints start above alpha 1 so that their slow fade outlasts the robot's mopping.
    room.dirt("dirt_floor", 1.4, -1.45, 0),
    room.dirt("water_floor", -0.2, -1.35, 1),
    room.dirt("water_floor1", -0.2, -1.35, 2, alpha=1.4),
    # The brush's first spot hands over after only 1 second, so its smudge outlasts the robot's last stroke there
    # and the hand-over move is the last to start.
    room.dirt("dirt5", -1.05, -1.34, 3, alpha=1.2),
    room.dirt("dirt3", 1.3, -1.0, 4),
    room.dirt("dirt4", 2.7, -1.0, 5),
    room.dirt("dirt", -0.45, -0.8, 6),
    room.dirt("dirt1", -0.25, -0.9, 7),
    room.dirt("brok-wall", -0.35, -0.1, 8, alpha=1.2),
    room.cobweb("net", net_at[0], net_at[1]),
    room.cobweb("net1", net_at[0] + 0.65, net_at[1] + 0.15),
    arrow("indicator", bin_x + 0.05, -1.55),
    arrow("indicator6", -3.26, -1.2),
    arrow("indicator7", 2.3, 2.0),
    arrow("indicator8", 0.86, 1.1),
    sparkle("Gud", bin_x, -2.2),
    sparkle("Gud1", 2.3, 1.3),
    sparkle("Gud2", -0.35, -0.1),
    sparkle("Gud3", -3.26, -1.9),
    sparkle("Gud4", 0.86, 0.4),
    sparkle("Gud5", 2.0, -1.0),
    sparkle("Gud6", 0.6, -1.4, count=36, speed=3.0),
    sparkle("Liberate_02 Butterfly", net_at[0], net_at[1], art="fx/bubble", color=[1, 1, 1, 0.9]),
]
for i, (name, x, y, size) in enumerate(junk):
    objects.append(room.item(name, x, y, "dustbin", size, draggable=True, order=i))
for i, (name, tag, x, y, size) in enumerate(placed):
    objects.append(room.item(name, x, y, tag, size, draggable=False, order=20 + i))

objects.append(robot("/kitchen", "kitchen"))
objects.append(controller("kitchen", "kitchen", start_panel_scale=0))
write_scene("kitchen_scene", objects)

"""Builds content/scenes/tv_lounge_scene.json: five pieces of junk for the dustbin, seven toys for the toy basket,
then the crooked picture and the knocked-over lamp set right, the cushion onto the sofa, and the five jobs."""
from room_parts import (Layout, arrow, bins, broom_head_world, common_objects, controller, crooked, pressable, robot,
                        scenery_canvas, sparkle, sprite, write_scene)

room = Layout("tvlounge")

net_at = broom_head_world(-39.2, 61.2, 16.4)  # the TV lounge broom swings between 0 and 32.76 degrees

junk = [
    ("junk_popcorn", -2.8, -2.6, (90, 90)),
    ("junk_can", -1.5, -2.8, (60, 85)),
    ("junk_wrapper", -0.2, -2.6, (80, 50)),
    ("junk_pizza", 1.1, -2.75, (100, 80)),
    ("junk_bottle", 2.5, -2.6, (100, 50)),
]
toys = [
    ("toy1", "toy1", -3.6, -1.5, (70, 80)),
    ("glases1", "glases1", -2.4, -1.95, (80, 45)),
    ("ball1", "ball1", -0.6, -1.9, (70, 70)),
    ("toy (1)", "toy_a", 0.5, -2.2, (80, 55)),
    ("toy_1", "toy_1", 1.8, -2.0, (65, 60)),
    ("toy_2", "toy_2", 2.9, -1.6, (60, 60)),
    ("toy_3", "toy_3", -1.3, -1.2, (55, 70)),
]
bin_x, bin_y, _ = room.at("dustbin", 4.1, -2.5)
small_x, small_y, _ = room.at("small_bin", -4.26, -2.45)
pic_x, pic_y, _ = room.at("wallsceneri", -2.6, 1.7)
lamp_x, lamp_y, _ = room.at("lamp", -1.9, -0.6)
tv_x, tv_y, _ = room.at("mirrior_brok", 3.5, 0.3)

scenery = crooked("scenery hanger", pressable("sceneri", room.art("wallsceneri"), 0, 0, "tv_lounge", "sceneri_button"), pic_x, pic_y)
lamp = pressable("lamp", room.art("lamp"), lamp_x, lamp_y, "tv_lounge", "lamp_button", rotation=24)  # knocked over

objects = common_objects("voice_tvlounge", "Tidy up the TV lounge!") + [
    sprite("room", room.art("background"), 0, 0, 0),
] + bins(room, small=True) + [
    room.place_mark("cotion_place", "cotion"),
    room.dirt("dirt_floor", 1.4, -1.45, 0),
    room.dirt("water_floor", -0.9, -1.45, 1),
    room.dirt("water_floor1", -0.9, -1.45, 2, alpha=1.4),
    room.dirt("dirt5", -2.0, -1.7, 3),
    room.dirt("dirt3", 1.6, 0.34, 4),
    room.dirt("dirt4", 3.0, 0.34, 5),
    room.dirt("dirt", -0.4, 0.1, 6),
    room.dirt("dirt1", -0.2, 0.0, 7),
    room.dirt("mirrior_brok", tv_x, tv_y, 8),
    room.cobweb("net", net_at[0], net_at[1]),
    room.cobweb("net1", net_at[0] + 0.7, net_at[1] + 0.3),
    arrow("indicator", bin_x + 0.05, -1.55),
    arrow("indicator2", small_x, -1.55),
    arrow("indicator9", pic_x, pic_y + 1.0),
    arrow("indicator10", lamp_x, lamp_y + 1.25),
    arrow("indicator11", 1.29, 0.45),
    sparkle("Gud", bin_x, -2.2),
    sparkle("Gud1", pic_x, pic_y),
    sparkle("Gud2", 1.29, -0.33),
    sparkle("Gud3", small_x, -2.1),
    sparkle("Gud4", -0.3, 0.05),
    sparkle("Gud5", 2.3, 0.34),
    sparkle("Gud6", 0.3, -1.45, count=36, speed=3.0),
    sparkle("Gud7", net_at[0], net_at[1]),
    sparkle("Gud8", tv_x, tv_y),
    sparkle("Liberate_02 Butterfly1", lamp_x, lamp_y + 0.6, art="fx/bubble", color=[1, 1, 1, 0.9]),
    scenery_canvas([scenery, lamp]),
]
for i, (name, x, y, size) in enumerate(junk):
    objects.append(room.item(name, x, y, "dustbin", size, draggable=True, order=i))
for i, (name, art, x, y, size) in enumerate(toys):
    objects.append(room.item(name, x, y, "tv_small_dustbin", size, draggable=False, order=10 + i, art=art))
objects.append(room.item("cotion", -3.2, -2.75, "cotion", (110, 80), draggable=False, order=20))

objects.append(robot("/tv_lounge", "tv_lounge"))
objects.append(controller("tv_lounge", "tv_lounge", start_panel_scale=1, panel_active=False,
                          extra_fields={"wallsceneri": {"ref": "/RoomProps/scenery hanger/sceneri"}}))
write_scene("tv_lounge_scene", objects)

"""Builds content/scenes/bedroom_scene.json: four pieces of junk for the dustbin, three toys for the toy box, the cap
onto its hook, then the crooked picture straightened (which brings up the tools), and the five jobs."""
from room_parts import (Layout, arrow, bins, broom_head_world, common_objects, controller, crooked, robot,
                        scenery_canvas, sparkle, sprite, to_px, write_scene)

room = Layout("bedroom")

net_at = broom_head_world(-160, 102, 7.85)  # the bedroom broom swings between -2.74 and 18.44 degrees

junk = [
    ("junk_socks", -2.6, -2.6, (90, 70)),
    ("junk_wrapper", -0.8, -2.75, (80, 50)),
    ("junk_paper", 0.9, -2.55, (80, 70)),
    ("junk_tissue", 2.4, -2.75, (80, 70)),
]
toys = [("toy", -1.8, -1.9, (85, 85)), ("glases", 0.2, -2.1, (85, 50)), ("ball", 2.9, -2.1, (65, 65))]
bin_x, bin_y, _ = room.at("dustbin", 4.1, -2.5)
small_x, small_y, _ = room.at("small_bin", -4.28, -2.45)
pic_x, pic_y, _ = room.at("wallsceneri", 1.6, 1.7)
mirror_x, mirror_y, _ = room.at("mirror", -0.8, 0.55)

scenery = crooked("scenery hanger", {"name": "wallsceneri", "components": [
    {"type": "Image", "sprite": room.art("wallsceneri"), "raycastTarget": False}]}, pic_x, pic_y)
hint = {"name": "indicator4", "position": to_px(pic_x, pic_y), "components": [
    {"type": "SpriteRenderer", "sprite": "fx/hint_frame", "enabled": False},
    {"type": "SpriteAnimation", "kind": "Pulse", "amount": 0.04, "period": 1.0, "enabled": False},
    {"type": "Button", "showDisabled": False, "onClick": [{"target": "/bedroom", "component": "bedroom", "method": "sceneri_button"}]}]}

objects = common_objects("voice_bedroom", "Tidy up the bedroom!") + [
    sprite("room", room.art("background"), 0, 0, 0),
] + bins(room, small=True)
if room.has_art("hook"):
    objects.append(sprite("hook", room.art("hook"), *room.at("hook", -4.36, 0.25)[:2], 2))
objects += [
    room.dirt("dirt_floor", 1.2, -1.7, 0),
    room.dirt("water_floor", -1.0, -1.55, 1),
    room.dirt("water_floor1", -1.0, -1.55, 2, alpha=1.4),
    room.dirt("dirt5", -2.0, -1.7, 3),
    room.dirt("dirt3", 1.6, 0.34, 4),
    room.dirt("dirt4", 3.0, 0.34, 5),
    room.dirt("dirt", -0.4, 0.1, 6),
    room.dirt("dirt1", -0.2, 0.0, 7),
    {"name": "mirror", "position": [mirror_x, mirror_y], "rotation": 14, "components": [
        {"type": "SpriteRenderer", "sprite": room.art("mirror"), "sortingLayer": 2}], "children": [
        {"name": "mirror_brok", "components": [{"type": "SpriteRenderer", "sprite": room.art("mirror_brok"), "sortingLayer": 2, "sortingOrder": 1}]}]},
    room.cobweb("net", net_at[0], net_at[1]),
    room.cobweb("net1", net_at[0] + 0.6, net_at[1] + 0.25),
    arrow("indicator", bin_x + 0.05, -1.55),
    arrow("indicator2", small_x, -1.55),
    arrow("indicator3", -4.36, 0.85),
    sparkle("Gud", bin_x, -2.2),
    sparkle("Gud1", pic_x, pic_y),
    sparkle("Gud2", -4.36, 0.07),
    sparkle("Gud3", small_x, -2.1),
    sparkle("Gud4", -0.3, 0.05),
    sparkle("Gud5", 2.3, 0.34),
    sparkle("Gud6", 0.2, -1.6, count=36, speed=3.0),
    sparkle("Gud7", mirror_x, mirror_y),
    sparkle("Liberate_02 Butterfly", net_at[0], net_at[1], art="fx/bubble", color=[1, 1, 1, 0.9]),
    scenery_canvas([scenery, hint]),
]
for i, (name, x, y, size) in enumerate(junk):
    objects.append(room.item(name, x, y, "dustbin", size, draggable=True, order=i))
for i, (name, x, y, size) in enumerate(toys):
    objects.append(room.item(name, x, y, "small_dustbin", size, draggable=False, order=10 + i))
objects.append(room.item("cap", 3.2, -1.2, "cap", (85, 65), draggable=False, order=20))

objects.append(robot("/bedroom", "bedroom"))
objects.append(controller("bedroom", "bedroom", start_panel_scale=1, panel_active=False,
                          extra_fields={"wallsceneri": {"ref": "/RoomProps/scenery hanger/wallsceneri"}}))
write_scene("bedroom_scene", objects)

"""Builds attic_scene.json, the tests' fifth room: a small attic with two pieces of junk for the dustbin, then the
trunk into its corner (which brings in the tools), and five quick jobs whose dirt starts faint so that the tests
play the room in seconds. It uses the room builders of tools/scenes, as the house's rooms do, and writes next to
this script (scenes/), or into --out DIR."""
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "..", "..", "tools", "scenes"))

from room_parts import arrow, bins, common_objects, controller, item, robot, sparkle, sprite, write_scene  # noqa: E402


class AtticArt:
    """The attic's placeholder art (art/attic/), shared between sprites of a kind."""

    def at(self, name, x, y, rotation=0.0):
        return x, y, rotation

    def art(self, name):
        return "attic/" + name


room = AtticArt()


def faint(name, art, x, y, order):
    """Dirt, water or a crack that starts faint: its fade ends within a few seconds."""
    return sprite(name, room.art(art), x, y, 3, order, color=[1, 1, 1, 0.2])


objects = common_objects("voice_bathroom", "Tidy up the attic!") + [
    sprite("room", room.art("background"), 0, 0, 0),
] + bins(room) + [
    faint("dirt_floor", "smudge", 1.6, -1.4, 0),
    faint("water_floor", "puddle", -1.2, -1.6, 1),
    faint("water_floor1", "puddle", -1.0, -1.5, 2),
    faint("dirt5", "smudge", -2.4, -1.2, 3),
    faint("dirt", "smudge", -0.6, 0.3, 4),
    faint("dirt1", "smudge", -0.3, 0.2, 5),
    faint("dirt3", "smudge", 1.4, 0.4, 6),
    faint("dirt4", "smudge", 2.6, 0.4, 7),
    faint("crack", "crack", -3.2, 0.9, 8),
    sprite("net", room.art("web"), -1.3, 1.8, 9, color=[1, 1, 1, 0.2]),
    sprite("net1", room.art("web"), -0.5, 2.0, 9, color=[1, 1, 1, 0.2]),
    arrow("indicator", 4.15, -1.55),
    arrow("indicator5", -3.0, 2.2),
    sparkle("Gud", 4.1, -2.2),
    sparkle("Gud1", -3.0, 1.5),
    sparkle("Gud2", -3.2, 0.9),
    sparkle("Gud3", -2.4, -1.2),
    sparkle("Gud4", -0.45, 0.25),
    sparkle("Gud5", 2.0, 0.4),
    sparkle("Gud6", 0.2, -1.5, count=36, speed=3.0),
    sparkle("Gud7", -0.9, 1.9),
    item("junk_box", room.art("junk"), -1.5, -2.6, "dustbin", (80, 70), draggable=True),
    item("junk_rag", room.art("junk"), 1.0, -2.7, "dustbin", (80, 70), draggable=True, order=1),
    item("trunk", room.art("trunk"), 2.2, -1.9, "attic_trunk", (130, 90), draggable=False, order=2),
]
objects.append(robot("/attic", "Room"))
objects.append(controller("attic", "Room", start_panel_scale=0))
write_scene("attic_scene", objects, default_folder=os.path.join(HERE, "scenes"))

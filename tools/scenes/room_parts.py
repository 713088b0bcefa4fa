"""Shared builders for the room scenes: the robot, the tool panel, the banner, sounds and sparkles.

Each room's script (make_<room>.py) describes what is particular to that room and calls these builders, so the
parts every room shares are written once. The scripts write content/scenes/<scene>.json, or into the folder given
with --out DIR (CI regenerates every scene into a temporary folder and compares). Each scene file names the script
that writes it in its "generatedBy" field, which the game's scene loader passes over.
"""
import json
import math
import os
import sys

PX = 140.625  # reference pixels per world unit (1350 px across the 9.6-unit view)
ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))

# The robot's build, in robot pixels (origin at the robot's centre, y up).
SHOULDER = (53.0, -3.0)          # the arm's pivot
HAND = (0.0, -95.0)              # the hand, from the pivot, arm hanging down
BROOM_HEAD = (40.0, 145.0)       # the raised broom's bristles, from the pivot, at arm angle 0


def rotate(p, degrees):
    a = math.radians(degrees)
    return (p[0] * math.cos(a) - p[1] * math.sin(a), p[0] * math.sin(a) + p[1] * math.cos(a))


def broom_head_world(robot_x, robot_y, arm_degrees):
    """Where the broom's bristles are in world units with the robot at a point and the arm at an angle."""
    hx, hy = rotate(BROOM_HEAD, arm_degrees)
    return ((robot_x + SHOULDER[0] + hx) / PX, (robot_y + SHOULDER[1] + hy) / PX)


def text(name, value, pos=(0, 0), size=36, color="#3b2a3a", box=(0, 0), outline=None, **extra):
    c = {"type": "Text", "text": value, "fontSize": size, "color": color}
    if box != (0, 0):
        c["size"] = list(box)
    if outline:
        c["outline"] = outline
    o = {"name": name, "position": list(pos), "components": [c]}
    o.update(extra)
    return o


def sprite(name, art, x, y, layer, order=0, rotation=0.0, scale=None, color=None, extra=None, active=True, **keys):
    c = {"type": "SpriteRenderer", "sprite": art, "sortingLayer": layer, "sortingOrder": order}
    if color is not None:
        c["color"] = color
    o = {"name": name, "position": [round(x, 4), round(y, 4)], "components": [c] + (extra or [])}
    if rotation:
        o["rotation"] = rotation
    if scale is not None:
        o["scale"] = scale
    if not active:
        o["active"] = False
    o.update(keys)
    return o


def sound(name, clip, volume=1.0, loop=False):
    c = {"type": "AudioSource", "clip": clip, "volume": volume}
    if loop:
        c["loop"] = True
    return {"name": name, "components": [c]}


def sparkle(name, x, y, count=26, color=None, art="fx/sparkle", speed=2.2, size=40):
    c = {"type": "ParticleEffect", "sprite": art, "count": count, "speed": speed, "size": size, "sortingLayer": 20}
    if color:
        c["color"] = color
    return {"name": name, "position": [round(x, 4), round(y, 4)], "components": [c]}


def arrow(name, x, y):
    """A hint arrow: starts hidden (sprite and bob both off)."""
    return {"name": name, "position": [round(x, 4), round(y, 4)], "components": [
        {"type": "SpriteRenderer", "sprite": "fx/arrow", "sortingLayer": 15, "enabled": False},
        {"type": "SpriteAnimation", "kind": "Bob", "amount": 12, "period": 0.9, "enabled": False}]}


def item(name, art, x, y, tag, size_px, draggable, rotation=0.0, layer=6, order=0):
    """A piece of junk or a misplaced thing: a contact area for presses, a glow while draggable."""
    comps = [
        {"type": "Collider", "size": [round(size_px[0] / PX, 4), round(size_px[1] / PX, 4)]},
        {"type": "SpriteAnimation", "kind": "Glow", "amount": 0.7, "period": 1.6, "enabled": draggable},
    ]
    if draggable:
        comps.append({"type": "Drag"})
    return sprite(name, art, x, y, layer, order, rotation=rotation, extra=comps, tag=tag)


def robot(controller_path, controller_type, tools_extra=None):
    """The robot in its pixel space (a canvas under the room's HUD): body, swinging arm with the five carried tools,
    the spare hand holding the brush ("ultahand"), the working lamp ("OFF") and the ON button."""
    tools_extra = tools_extra or {}
    def carried(name, art, pos, rotation=0.0, scale=1.0, extra=()):
        o = {"name": name, "active": False, "position": list(pos), "components": [
            {"type": "Image", "sprite": art, "raycastTarget": False}] + list(extra)}
        if rotation:
            o["rotation"] = rotation
        if scale != 1.0:
            o["scale"] = [scale, scale, 1]
        return o

    # The raised broom runs from the hand up to its head; its trigger volume sits on the bristles.
    hx, hy = HAND
    bx, by = BROOM_HEAD
    length = math.hypot(bx - hx, by - hy)
    broom_scale = length / 170.0
    broom_angle = 180.0 - math.degrees(math.atan2(bx - hx, by - hy))
    broom_mid = ((hx + bx) / 2, (hy + by) / 2)
    broom_trigger = {"type": "Collider", "isTrigger": True, "receivesPointer": False,
                     "size": [round(22 / broom_scale, 3), round(22 / broom_scale, 3)],
                     "offset": [0, round(-(length / 2 - 12) / broom_scale, 3)]}
    broom_extra = [broom_trigger] + tools_extra.get("broom", [])
    hand = {"name": "robort_hand", "position": list(SHOULDER), "children": [
        {"name": "arm", "position": [0, -52], "components": [{"type": "Image", "sprite": "robot/arm", "raycastTarget": False}]},
        carried("broombig", "tools/broom", broom_mid, broom_angle, broom_scale, broom_extra),
        carried("plasbig", "tools/plas", (hx + 10, hy - 30), 200),
        carried("wiperbig", "tools/wiper", (hx + 5, hy - 60)),
        carried("brushbig", "tools/brush", (hx + 18, hy - 22), 20),
        carried("vicumecleanerbig", "tools/vicume", (hx + 25, hy - 55)),
    ]}
    return {"name": "RobotSpace", "components": [{"type": "Canvas", "sortingOrder": 2}], "children": [
        {"name": "rebort", "position": [812, 5], "children": [
            {"name": "body", "components": [{"type": "Image", "sprite": "robot/body", "raycastTarget": False}]},
            hand,
            {"name": "ultahand", "position": [-70, -55], "rotation": -25, "components": [
                {"type": "SpriteRenderer", "sprite": "tools/brush", "enabled": False}]},
            {"name": "OFF", "position": [0, 118], "components": [
                {"type": "SpriteRenderer", "sprite": "robot/off_light", "enabled": False},
                {"type": "SpriteAnimation", "kind": "Pulse", "amount": 0.12, "period": 0.6}]},
            {"name": "ON", "position": [-2, -28], "components": [
                {"type": "Image", "sprite": "robot/on_button"},
                {"type": "SpriteAnimation", "kind": "Pulse", "amount": 0.06, "period": 1.2},
                {"type": "Button", "onClick": [{"target": controller_path, "component": controller_type, "method": "rebortworking"}]}]},
        ]},
    ]}


def tool_panel(controller_path, controller_type, start_scale):
    """The tool tray at the top of the screen: "Panel" (scaled in by the sorting) holding the five tool buttons."""
    tiles = [("broom", "Broom"), ("plas", "Screwdriver"), ("wiper", "Wiper"), ("brush", "Brush"), ("vicume", "Vacuum")]
    buttons = []
    for i, (tool, label) in enumerate(tiles):
        buttons.append({"name": tool, "position": [-300 + i * 150, 0], "components": [
            {"type": "Image", "sprite": "tools/tile_" + tool},
            {"type": "Button", "onClick": [{"target": controller_path, "component": controller_type, "method": tool}]}],
            "children": [text("label", label, (0, -78), 22, "#3b2a3a", (150, 28))]})
    # The tray and its title sit inside "tools", so they hide and show with the buttons.
    tray = {"name": "tray", "components": [{"type": "Image", "sprite": "ui/dim", "size": [790, 200], "color": [1, 1, 1, 0.4], "raycastTarget": False}]}
    title = text("title", "Pick a tool", (0, 122), 30, "#ffffff", (400, 40), "#3b2a3a")
    return {"name": "Panel", "position": [0, 300], "scale": [start_scale, start_scale, 1], "children": [
        {"name": "tools", "children": [tray, title] + buttons},
    ]}


def banner(message):
    """The instruction banner "3": a world object that slides in from the left and out to the right."""
    return {"name": "3", "position": [-9.94, -0.24], "components": [
        {"type": "SpriteRenderer", "sprite": "ui/banner", "sortingLayer": 30}], "children": [
        {"name": "message", "position": [0, 0.1], "components": [
            {"type": "SpriteRenderer", "sortingLayer": 30, "sortingOrder": 1},
            {"type": "Text", "text": message, "fontSize": 38, "color": "#ffffff", "outline": "#b5433a", "size": [520, 60]}]}]}


def room_sounds(voice_clip):
    return [
        sound("its time to clean and repair bathroom", voice_clip, 1.0),
        sound("Clik_1", "click", 0.8),
        sound("s_cmpl", "complete", 0.8),
        sound("Robot1", "robot_hum", 0.35, loop=True),
        sound("Spunch_S", "broom", 0.8),
        sound("screwdriver", "screwdriver", 0.7),
        sound("hammer", "hammer", 0.8),
        sound("wipersound", "wiper", 0.7),
        sound("dirtbrush", "brush", 0.7),
        sound("vacuum cleaner", "vacuum", 0.4, loop=True),
    ]


def out_folder(default):
    """The folder the script writes into: --out DIR, else the given default."""
    args = sys.argv[1:]
    if args[:1] == ["--out"] and len(args) == 2:
        return os.path.abspath(args[1])
    if args:
        sys.exit("usage: python3 %s [--out DIR]" % os.path.relpath(os.path.abspath(sys.argv[0])))
    return default


def write_scene(scene, objects, default_folder=None):
    """Writes a scene file headed by the script that writes it, into --out DIR or content/scenes/."""
    folder = out_folder(default_folder or os.path.join(ROOT, "content", "scenes"))
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, scene + ".json")
    script = os.path.relpath(os.path.abspath(sys.argv[0]), ROOT)
    header = "%s (python3 %s): edit the script and run it again rather than this file" % (script, script)
    with open(path, "w") as f:
        json.dump({"generatedBy": header, "objects": objects}, f, indent=1)
        f.write("\n")
    print("wrote", os.path.relpath(path, ROOT) if path.startswith(ROOT + os.sep) else path)


class Layout:
    """A room's art layout (content/art/<room>/layout.json): where each sprite starts. Defaults fill the gaps."""

    def __init__(self, room):
        self.room = room
        path = os.path.join(ROOT, "content", "art", room, "layout.json")
        self.sprites = json.load(open(path))["sprites"] if os.path.exists(path) else {}

    def at(self, name, x, y, rotation=0.0):
        p = self.sprites.get(name, {})
        return p.get("x", x), p.get("y", y), p.get("rotation", rotation)

    def art(self, name):
        return self.room + "/" + name

    def has_art(self, name):
        return os.path.exists(os.path.join(ROOT, "content", "art", self.room, name + ".svg"))

    def dirt(self, name, x, y, order=0, alpha=1.0, layer=3):
        """A dirt, water or broken-fitting sprite over the clean room."""
        px, py, rot = self.at(name, x, y)
        return sprite(name, self.art(name), px, py, layer, order, rotation=rot, color=[1, 1, 1, alpha])

    def cobweb(self, name, x, y, contact=None):
        """A cobweb; with a contact point, a small contact area there for the broom's bristles."""
        px, py, _ = self.at(name, x, y)
        extra = []
        if contact is not None:
            cx, cy = contact
            px, py = x, y
            extra = [{"type": "Collider", "receivesPointer": False,
                      "size": [round(22 / PX, 4), round(40 / PX, 4)],
                      "offset": [round(cx - px, 4), round(cy - py, 4)]}]
        return sprite(name, self.art(name), px, py, 9, extra=extra)

    def resting_point(self, item):
        """Where an item comes to rest once dropped in its place: its glide point in content/rooms/<room>.json."""
        rules = json.load(open(os.path.join(ROOT, "content", "rooms", self.room + ".json")))["drops"]
        return next(tuple(r["glides"][item]) for r in rules if item in r.get("glides", {}))

    def place_mark(self, name, item):
        """A picture of the empty place where a misplaced item goes back to (the item dashed where it will stand),
        at the item's resting point and under everything that moves; the item covers it once it is put back."""
        x, y = self.resting_point(item)
        return sprite(name, self.art(name), x, y, 2)

    def item(self, name, x, y, tag, size_px, draggable, rotation=0.0, order=0, art=None):
        px, py, rot = self.at(name, x, y, rotation)
        return item(name, self.art(art or name), px, py, tag, size_px, draggable, rotation=rot, order=order)


def controller(scene_name, controller_type, start_panel_scale, panel_active=True, extra_fields=None, extra_children=()):
    """The room's controller object: the HUD canvas holding the tool panel, and the loading panel at child 1."""
    path = "/" + scene_name
    fields = {"type": controller_type,
              "gamerebort": {"ref": "/RobotSpace/rebort"},
              "rebort_objects_panal": {"ref": path + "/HUD/Panel/tools"},
              "reborthandworking": {"ref": "/RobotSpace/rebort/robort_hand"},
              "onbutton": {"ref": "/RobotSpace/rebort/ON"},
              "broombig": {"ref": "@broombig"},
              "plasbig": {"ref": "@plasbig"},
              "wiperbig": {"ref": "@wiperbig"},
              "brushbig": {"ref": "@brushbig"},
              "vicumecleanerbig": {"ref": "@vicumecleanerbig"}}
    fields.update(extra_fields or {})
    panel = tool_panel(path, controller_type, start_panel_scale)
    if not panel_active:
        panel["children"][0]["active"] = False
    return {"name": scene_name,
            "components": [{"type": "Canvas", "sortingOrder": 5}, fields],
            "children": [
                {"name": "HUD", "children": [panel] + list(extra_children)},
                {"template": "loading_panel"},
            ]}


def scenery_canvas(children):
    """Room fittings the player presses (crooked scenery, the lamp): a canvas under the robot, in reference pixels."""
    return {"name": "RoomProps", "components": [{"type": "Canvas", "sortingOrder": 1}], "children": list(children)}


def to_px(x, y):
    """World units to canvas reference pixels (both have their origin at the centre)."""
    return [round(x * PX, 2), round(y * PX, 2)]


def common_objects(voice_clip, banner_text):
    return [{"template": "camera"}, banner(banner_text), {"name": "EventSystem", "components": [{"type": "EventSystem"}]}] + room_sounds(voice_clip)


def bins(room, small=False):
    """The dustbin (and the small bin, in rooms that have one), each with its front drawn over what falls in."""
    bx, by, _ = room.at("dustbin", 4.1, -2.5)
    parts = [sprite("dustbin", room.art("dustbin"), bx, by, 5), sprite("dustbin_front", room.art("dustbin_front"), bx, by, 7)]
    if small:
        sx, sy, _ = room.at("small_bin", -4.28, -2.45)
        parts += [sprite("small_bin", room.art("small_bin"), sx, sy, 5), sprite("small_bin_front", room.art("small_bin_front"), sx, sy, 7)]
    return parts


def pressable(name, art, x, y, controller_name, method, rotation=0.0, raycast=True):
    """A fitting the player presses: a picture with a button that keeps its colours while it is off."""
    o = {"name": name, "position": to_px(x, y), "components": [
        {"type": "Image", "sprite": art, "raycastTarget": raycast},
        {"type": "Button", "showDisabled": False, "onClick": [{"target": "/" + controller_name, "component": controller_name, "method": method}]}]}
    if rotation:
        o["rotation"] = rotation
    return o


def crooked(name, child, x, y):
    """Hangs a picture from a parent turned back by the repair's angle: level once the repair has turned the
    picture to 17.051 degrees, crooked (tilted 17 degrees the other way) until then."""
    return {"name": name, "position": to_px(x, y), "rotation": -17.051, "children": [dict(child, position=[0, 0])]}

"""The background music: the house's theme for the menu and the room selection,
and a piece of its own for each room. Each is 60 bars (160 s) before it
repeats, in eight sections whose tunes, instruments and grooves change, and
each is in its own key, meter and band, so no two sound alike (check_sounds.py
compares their pitch-class profiles):

    theme       F major, 4/4 at 90 bpm: marimba and flute, guitar, pad, bass, shaker
    bathroom    A major, 12/8 (four dotted beats at 90): kalimba, vibraphone, rolling guitar, bubbles
    bedroom     E flat major, 3/4 at 67.5 bpm: music box, celesta, flute, harp, strings, no drums
    kitchen     G major, 4/4 at 90 bpm: staccato marimba, clarinet, guitar chops, walking bass, shaker, rim
    tv lounge   D flat major, 4/4 at 90 bpm swung: vibraphone, electric piano, upright bass, brushes

Every bar is 2.667 s whatever the meter (score.BAR), so the game's crossfade,
which keeps the position in the bar, enters a piece on its downbeat. The
form of each: intro (4 bars), A, B, A2, C (a quieter bridge), B2, A3, outro
(8 each), where the returns change instrument or add a second voice; the
outro leads back into the intro, and everything that rings past the end
carries on at the start, so the loop has no seam.
"""

import synth
from score import Piece, Section, render

# ---------------------------------------------------------------------------
# The theme: F major, 4/4, 90 bpm.
# ---------------------------------------------------------------------------

THEME_A = [
    "5:1 3:1/2 5:1/2 1':3/2 7:1/2",
    "6:1 5:1/2 3:1/2 3:2",
    "4:1/2 5:1/2 6:1 1':1 6:1",
    "5:3/2 6:1/2 5:1 2:1",
    "5:1 3:1/2 5:1/2 1':3/2 2':1/2",
    "3':3/2 2':1/2 7:1 5:1",
    "6:1 4:1/2 6:1/2 1':1 6:1",
    "7:3/2 1':1/2 2':2",
]
THEME_A_END = THEME_A[:6] + ["6:1 5:1/2 4:1/2 2:1 7,:1", "1:3 r:1"]
THEME_B = [
    "1':1 2':1 3':3/2 2':1/2",
    "2':2 7:1 5:1",
    "1':1 7:1/2 1':1/2 3':2",
    "2':3/2 1':1/2 6:2",
    "4:1 6:1 1':1 2':1",
    "3':3/2 2':1/2 7:2",
    "1':1 5:1 6:1 1':1",
    "1':2 b6:1 5:1",
]
THEME_C = [
    "6:2 5:1 3:1", "5:4", "4:2 6:1 1':1", "5:4",
    "4:2 2:2", "3:3 r:1", "6:2 7:1 1':1", "1':2 7:2",
]
THEME_OUTRO = [
    "5:1 3:1/2 5:1/2 1':2", "r:4", "6:1 5:1/2 3:1/2 5:2", "r:4",
    "4:1 6:1 1':2", "7:2 5:2", "6:4", "5:2 2:2",
]
THEME_A_CHORDS = ["I", "vi7", "IVmaj7", "V", "I", "iii7", "IV", "V"]

THEME = Piece(
    "music", tonic=65, beats=4, seed=1012, room_s=1.8,
    parts={
        "marimba": dict(instrument=synth.marimba, db=0.0, pan=0.15, send=0.35, echo=(3 / 4, 0.25)),
        "flute": dict(instrument=synth.flute, db=-4.0, pan=-0.2, send=0.45),
        "glock": dict(instrument=synth.glock, db=-11.0, pan=0.4, send=0.5),
        "acc": dict(instrument=synth.guitar, db=-8.0, pan=-0.35, send=0.3),
        "bass": dict(instrument=synth.bass, db=-2.0, pan=0.0, send=0.05),
        "pad": dict(db=-6.0, send=0.4),
        "drums_shaker": dict(instrument=None, db=-21.0, pan=0.45, send=0.2),
        "drums_kick": dict(instrument=None, db=-9.0, pan=0.0),
    },
    sections={
        "intro": Section(["IVmaj7", "Iadd9", "IVmaj7", "Vsus4 V"], acc="arp_sparse", bass="long",
                         counter="glock", counter_line=["r:4", "r:4", "5:1 6:1 1':2", "2':2 7:2"], level=-2.0),
        "A": Section(THEME_A_CHORDS, THEME_A, lead="marimba", acc="arp", bass="root_fifth"),
        "B": Section(["IV", "V", "iii7", "vi", "ii7", "V", "I", "IV iv"], THEME_B, lead="flute", acc="arp",
                     bass="root_fifth", drums=["shaker8"]),
        "A2": Section(THEME_A_CHORDS[:6] + ["ii7 V7", "I"], THEME_A_END, lead="marimba", harmony="flute", acc="arp",
                      bass="root_fifth", drums=["shaker8", "kick13"]),
        "C": Section(["vi", "iii", "IV", "I", "ii7", "vi", "IVmaj7", "Vsus4 V"], counter="flute", counter_line=THEME_C,
                     acc="arp_sparse", bass="long", level=-2.0),
        "B2": Section(["IV", "V", "iii7", "vi", "ii7", "V", "I", "IV iv"], THEME_B, lead="flute", harmony="marimba",
                      acc="arp", bass="root_fifth", drums=["shaker8", "kick13"]),
        "A3": Section(THEME_A_CHORDS[:6] + ["ii7 V7", "I"], THEME_A_END, lead="marimba", counter="glock",
                      counter_line=["r:4", "r:2 1':2", "r:4", "7:2 r:2", "r:4", "r:2 5:2", "r:4", "r:2 5:2"],
                      acc="arp", bass="root_fifth", drums=["shaker8"]),
        "outro": Section(["IVmaj7", "Iadd9", "IVmaj7", "Iadd9", "ii7", "iii7", "IVmaj7", "Vsus4 V"], THEME_OUTRO,
                         lead="marimba", acc="arp_sparse", bass="long", level=-1.5),
    },
    form=["intro", "A", "B", "A2", "C", "B2", "A3", "outro"],
)

# ---------------------------------------------------------------------------
# The bathroom: A major, 12/8 (four dotted beats at 90), bubbly.
# ---------------------------------------------------------------------------

BATH_A = [
    "5:2/3 3:1/3 5:2/3 1':1/3 3':1 2':2/3 1':1/3",
    "6:1 4:2/3 6:1/3 1':1 3':1",
    "2':2/3 1':1/3 7:2/3 5:1/3 3:2",
    "2:1 5:2/3 7:1/3 2':2",
    "3':2/3 2':1/3 1':2/3 6:1/3 3':1 1':1",
    "2':1 1':2/3 6:1/3 4:2",
    "4:2/3 6:1/3 1':2/3 2':1/3 1':1 6:1",
    "5:2 r:2",
]
BATH_A_END = BATH_A[:6] + ["4:2/3 6:1/3 1':2/3 2':1/3 7:1 5:1", "1':2 r:2"]
BATH_B = [
    "6:1 1':1 2':1 1':1",
    "7:2 5:1 2:1",
    "3:1 5:1 7:1 1':1",
    "6:3 r:1",
    "6:2/3 1':1/3 4':1 3':2/3 2':1/3 1':1",
    "3':2 1':1 5:1",
    "2':1 1':2/3 6:1/3 4:1 6:1",
    "5:2 7:2",
]
BATH_C = ["1':2 7:1 6:1", "6:4", "5:2 3:2", "5:2 7:2", "1':2 3':2", "2':2 1':2", "1':2 6:2", "1':2 7:2"]
BATH_OUTRO = ["5:2/3 3:1/3 5:2/3 1':1/3 3':2", "r:4", "6:1 4:2/3 6:1/3 1':2", "r:4",
              "4:2/3 6:1/3 1':1 2':2", "7:2 5:2", "6:4", "5:2 7:2"]
BATH_A_CHORDS = ["I", "IVmaj7", "I", "V", "vi", "IV", "ii7", "V"]
BATH_B_CHORDS = ["IV", "V", "iii", "vi", "IV", "I", "ii7", "V"]

BATHROOM = Piece(
    "music_bathroom", tonic=69, beats=4, seed=4101, room_s=2.0,
    parts={
        "kalimba": dict(instrument=synth.kalimba, db=0.0, pan=-0.15, send=0.4, echo=(2 / 3, 0.3)),
        "vibes": dict(instrument=synth.vibes, db=-3.0, pan=0.3, send=0.45),
        "acc": dict(instrument=synth.guitar, db=-10.0, pan=0.35, send=0.3),
        "bass": dict(instrument=synth.bass, db=-3.0, pan=0.0, send=0.05),
        "pad": dict(db=-8.0, send=0.4),
        "drums_shaker": dict(instrument=None, db=-24.0, pan=-0.4, send=0.2),
        "drums_bubble": dict(instrument=None, db=-15.0, pan=0.5, send=0.5),
    },
    sections={
        "intro": Section(["I", "IVmaj7", "I", "V"], acc="rolling", bass="long", counter="vibes",
                         counter_line=["r:4", "r:4", "5:2 3:2", "2:2 5:2"], level=-2.0),
        "A": Section(BATH_A_CHORDS, BATH_A, lead="kalimba", acc="rolling", bass="dotted", drums=["bubbles"]),
        "B": Section(BATH_B_CHORDS, BATH_B, lead="vibes", acc="rolling", bass="dotted", drums=["shaker12", "bubbles"]),
        "A2": Section(BATH_A_CHORDS[:6] + ["ii7 V7", "I"], BATH_A_END, lead="kalimba", harmony="vibes", acc="rolling",
                      bass="dotted", drums=["shaker12"]),
        "C": Section(["vi", "IV", "I", "V", "vi", "IV", "ii7", "Vsus4 V"], counter="vibes", counter_line=BATH_C,
                     acc="rolling", bass="long", level=-3.0),
        "B2": Section(BATH_B_CHORDS, BATH_B, lead="kalimba", harmony="vibes", acc="rolling", bass="dotted",
                      drums=["shaker12", "bubbles"]),
        "A3": Section(BATH_A_CHORDS[:6] + ["ii7 V7", "I"], BATH_A_END, lead="vibes", harmony="kalimba",
                      acc="rolling", bass="dotted", drums=["bubbles"]),
        "outro": Section(["IVmaj7", "I", "IVmaj7", "I", "ii7", "iii", "IV", "V"], BATH_OUTRO, lead="kalimba",
                         acc="rolling", bass="long", level=-1.5),
    },
    form=["intro", "A", "B", "A2", "C", "B2", "A3", "outro"],
)

# ---------------------------------------------------------------------------
# The bedroom: E flat major, 3/4 at 67.5 bpm, a lullaby without drums.
# ---------------------------------------------------------------------------

BED_A = [
    "3:3/2 2:1/2 1:1", "4:3/2 3:1/2 1:1", "6,:1 1:1 3:1", "2:2 5,:1",
    "3:3/2 4:1/2 5:1", "6:2 4:1", "4:1 3:1/2 2:1/2 7,:1", "1:3",
]
BED_B = [
    "1':2 6:1", "5:2 3:1", "3:3/2 4:1/2 3:1", "2:3",
    "6:1 1':1 2':1", "3':2 2':1/2 1':1/2", "6:3/2 4:3/2", "1:3/2 7,:3/2",
]
BED_C = ["1:3", "5:3", "4:2 6:1", "5:3", "b6:2 4:1", "3:3", "4:3/2 6:3/2", "2:3"]
BED_OUTRO = ["3:3/2 2:1/2 1:1", "r:3", "4:3/2 3:1/2 1:1", "r:3", "4:3", "3:3", "1:3", "2:3"]
BED_A_CHORDS = ["I", "IVmaj7", "vi", "V", "I", "IV", "ii7 V7", "I"]
BED_B_CHORDS = ["IV", "I", "vi", "V", "IV", "I", "ii7", "Vsus4 V"]

BEDROOM = Piece(
    "music_bedroom", tonic=75, beats=3, seed=4201, room_s=2.3,
    parts={
        "music_box": dict(instrument=synth.music_box, db=0.0, pan=0.1, send=0.45, echo=(1, 0.25)),
        "celesta": dict(instrument=synth.celesta, db=-2.0, pan=-0.2, send=0.45),
        "flute": dict(instrument=synth.flute, db=-6.0, pan=-0.3, send=0.5),
        "acc": dict(instrument=synth.guitar, db=-11.0, pan=0.3, send=0.4),
        "bass": dict(instrument=synth.bass, db=-5.0, pan=0.0, send=0.1),
        "pad": dict(db=-10.0, send=0.5, kind="bright"),
    },
    sections={
        "intro": Section(["I", "IVmaj7", "I", "V"], acc="harp", bass="long", counter="celesta",
                         counter_line=["r:3", "r:3", "5:2 3:1", "2:3"], level=-3.0),
        "A": Section(BED_A_CHORDS, BED_A, lead="music_box", acc="harp", bass="waltz"),
        "B": Section(BED_B_CHORDS, BED_B, lead="celesta", acc="waltz", bass="waltz"),
        "A2": Section(BED_A_CHORDS, BED_A, lead="music_box", harmony="flute", acc="harp", bass="waltz"),
        "C": Section(["vi", "iii", "IV", "I", "iv", "I", "ii7", "V"], counter="flute", counter_line=BED_C,
                     acc="harp", bass="long", level=-2.0),
        "B2": Section(BED_B_CHORDS, BED_B, lead="celesta", harmony="music_box", acc="waltz", bass="waltz"),
        "A3": Section(BED_A_CHORDS, BED_A, lead="music_box", harmony="celesta", acc="harp", bass="waltz"),
        "outro": Section(["IVmaj7", "I", "IVmaj7", "I", "ii7", "vi", "IV", "V"], BED_OUTRO, lead="music_box",
                         acc="harp", bass="long", level=-2.0),
    },
    form=["intro", "A", "B", "A2", "C", "B2", "A3", "outro"],
)

# ---------------------------------------------------------------------------
# The kitchen: G major, 4/4 at 90 bpm, bouncy.
# ---------------------------------------------------------------------------

KIT_A = [
    "1':1/2 5:1/2 3:1/2 5:1/2 1':1 r:1",
    "6:1/2 1':1/2 6:1/2 4:1/2 1:1 r:1",
    "3:1/2 5:1/2 1':1/2 2':1/2 3':1 2':1/2 1':1/2",
    "2':1 7:1/2 5:1/2 2:1 r:1",
    "6:1/2 5:1/2 3:1/2 5:1/2 6:1 7:1",
    "1':1/2 7:1/2 6:1/2 4:1/2 2:1 r:1",
    "2:1/2 5:1/2 7:1/2 2':1/2 4':1 3':1/2 2':1/2",
    "1':1 5:1 1':1 r:1",
]
KIT_B = [
    "4:1 6:1/2 1':1/2 4':1 3':1",
    "2':3/2 7:1/2 5:2",
    "3:1/2 5:1/2 7:1/2 2':1/2 3':2",
    "3':1 2':1/2 1':1/2 6:2",
    "1':1 2':1/2 1':1/2 6:1 4:1",
    "7:1 1':1/2 7:1/2 5:2",
    "3:1/2 5:1/2 1':1 3':1 1':1",
    "4':1 3':1 2':1 7:1",
]
KIT_C = ["3:2 6,:2", "5:2 3:2", "4:2 6,:2", "5:2 3:2", "4:2 2:2", "3:2 5:2", "4:1 3:1 1:2", "2:2 7,:2"]
KIT_OUTRO = ["4:1 6:1/2 1':1/2 4':2", "r:4", "6:1/2 1':1/2 6:1/2 4:1/2 1:2", "r:4",
             "1':1 6:1 4:2", "3':2 5:2", "4':4", "2':2 7:2"]
KIT_A_CHORDS = ["I", "IV", "I", "V7", "vi", "ii7", "V7", "I"]
KIT_B_CHORDS = ["IV", "V", "iii7", "vi", "ii7", "V", "I", "IV V7"]

KITCHEN = Piece(
    "music_kitchen", tonic=67, beats=4, seed=4301, room_s=1.3,
    parts={
        "marimba": dict(instrument=synth.marimba_short, db=0.0, pan=0.1, send=0.25, echo=(3 / 4, 0.2)),
        "clarinet": dict(instrument=synth.clarinet, db=-4.0, pan=-0.3, send=0.35),
        "acc": dict(instrument=synth.guitar, db=-11.0, pan=0.4, send=0.2),
        "bass": dict(instrument=synth.upright, db=-2.0, pan=0.0, send=0.05),
        "pad": dict(db=-11.0, send=0.3),
        "drums_shaker": dict(instrument=None, db=-23.0, pan=0.5, send=0.1),
        "drums_rim": dict(instrument=None, db=-17.0, pan=-0.3, send=0.2),
        "drums_kick": dict(instrument=None, db=-10.0, pan=0.0),
    },
    sections={
        "intro": Section(["I", "IV", "I", "V7"], acc="chops", bass="walk", drums=["shaker16", "kick13"],
                         counter="marimba", counter_line=["r:4", "r:4", "r:4", "5:1/2 6:1/2 7:1/2 1':1/2 2':2"],
                         level=-2.0),
        "A": Section(KIT_A_CHORDS, KIT_A, lead="marimba", acc="chops", bass="walk",
                     drums=["shaker16", "kick_bounce"]),
        "B": Section(KIT_B_CHORDS, KIT_B, lead="clarinet", harmony="marimba", acc="chops", bass="walk",
                     drums=["shaker16", "kick_bounce", "rim24"]),
        "A2": Section(KIT_A_CHORDS, KIT_A, lead="marimba", harmony="clarinet", acc="chops", bass="walk",
                      drums=["shaker16", "kick_bounce", "rim24"]),
        "C": Section(["vi", "iii", "IV", "I", "ii7", "iii7", "IV", "V7"], counter="clarinet", counter_line=KIT_C,
                     acc="chops", bass="walk", drums=["shaker8"], level=-2.0),
        "B2": Section(KIT_B_CHORDS, KIT_B, lead="marimba", harmony="clarinet", acc="chops", bass="walk",
                      drums=["shaker16", "kick_bounce", "rim24"]),
        "A3": Section(KIT_A_CHORDS, KIT_A, lead="marimba", acc="chops", bass="walk", drums=["shaker16", "kick13"]),
        "outro": Section(["IV", "I", "IV", "I", "ii7", "iii7", "IV", "V7"], KIT_OUTRO, lead="marimba",
                         acc="chops", bass="walk", drums=["shaker8"], level=-1.5),
    },
    form=["intro", "A", "B", "A2", "C", "B2", "A3", "outro"],
)

# ---------------------------------------------------------------------------
# The TV lounge: D flat major, 4/4 at 90 bpm, swung, a jazz trio.
# ---------------------------------------------------------------------------

TV_A = [
    "3':1 2':1/2 1':1/2 7:2",
    "r:1/2 6:1/2 1':1/2 3':1/2 5':2",
    "4':1 3':1/2 2':1/2 1':1 6:1",
    "7:3/2 2':1/2 5:2",
    "3':1 5':1/2 3':1/2 2':1 7:1",
    "1':3/2 6:1/2 1':1 3':1",
    "2':1 4':1/2 2':1/2 1':1 6:1",
    "7:2 r:2",
]
TV_A_END = TV_A[:6] + ["2':1 1':1/2 6:1/2 7:1 2':1", "1':3 r:1"]
TV_B = [
    "1':1 2':1/2 3':1/2 4':2",
    "5':3/2 3':1/2 2':2",
    "1':1 6:1 3':2",
    "7:1 1':1/2 2':1/2 3':2",
    "4':1 3':1/2 2':1/2 1':1 6:1",
    "5:1 7:1/2 2':1/2 3':2",
    "4':1 3':1/2 2':1/2 6:2",
    "5:1 7:1 2':1 4':1",
]
TV_C = ["1':2 6:2", "5:2 3:2", "4:2 6:2", "5:2 7:2", "4:2 6:2", "5:2 3:2", "6:2 1':2", "7:2 5:2"]
TV_OUTRO = ["1':1 2':1/2 3':1/2 4':2", "r:4", "4':1 3':1/2 2':1/2 1':2", "r:4",
            "2':1 4':1 6:2", "5:2 3':2", "1':4", "7:2 5:2"]
TV_A_CHORDS = ["Imaj7", "vi7", "ii7", "V7", "iii7", "vi7", "ii7", "V7"]
TV_B_CHORDS = ["IVmaj7", "iii7", "vi7", "Imaj7", "IVmaj7", "iii7", "ii7", "V7"]

TVLOUNGE = Piece(
    "music_tvlounge", tonic=61, beats=4, seed=4401, room_s=1.5, swing=True,
    parts={
        "vibes": dict(instrument=synth.vibes, db=0.0, pan=0.2, send=0.35, echo=(1, 0.2)),
        "rhodes": dict(instrument=synth.epiano, db=-4.0, pan=-0.25, send=0.3),
        "acc": dict(instrument=synth.epiano, db=-9.0, pan=-0.4, send=0.3),
        "bass": dict(instrument=synth.upright, db=-1.0, pan=0.0, send=0.05),
        "pad": dict(db=-15.0, send=0.3),
        "drums_brush": dict(instrument=None, db=-19.0, pan=0.3, send=0.2),
        "drums_hat": dict(instrument=None, db=-24.0, pan=0.45, send=0.15),
    },
    sections={
        "intro": Section(["IVmaj7", "Imaj7", "IVmaj7", "V7"], acc="comp", bass="walk", drums=["brushes"],
                         counter="rhodes", counter_line=["r:4", "r:4", "6:2 1':2", "7:2 5:2"], level=-2.0),
        "A": Section(TV_A_CHORDS, TV_A, lead="vibes", acc="comp", bass="walk", drums=["brushes", "ride"]),
        "B": Section(TV_B_CHORDS, TV_B, lead="vibes", harmony="rhodes", acc="comp", bass="walk",
                     drums=["brushes", "ride"]),
        "A2": Section(TV_A_CHORDS[:6] + ["ii7 V7", "Imaj7"], TV_A_END, lead="rhodes", acc="comp", bass="walk",
                      drums=["brushes", "ride"]),
        "C": Section(["vi7", "iii7", "IVmaj7", "Imaj7", "ii7", "iii7", "IVmaj7", "V7"], counter="rhodes",
                     counter_line=TV_C, acc="comp", bass="walk", drums=["brushes"], level=-2.5),
        "B2": Section(TV_B_CHORDS, TV_B, lead="vibes", acc="comp", bass="walk", drums=["brushes", "ride"]),
        "A3": Section(TV_A_CHORDS[:6] + ["ii7 V7", "Imaj7"], TV_A_END, lead="vibes", harmony="rhodes", acc="comp",
                      bass="walk", drums=["brushes", "ride"]),
        "outro": Section(["IVmaj7", "Imaj7", "IVmaj7", "Imaj7", "ii7", "iii7", "IVmaj7", "V7"], TV_OUTRO,
                         lead="vibes", acc="comp", bass="walk", drums=["brushes"], level=-1.5),
    },
    form=["intro", "A", "B", "A2", "C", "B2", "A3", "outro"],
)

PIECES = {p.name: p for p in (BATHROOM, BEDROOM, KITCHEN, TVLOUNGE)}


def make_theme():
    """The main theme, as a (left, right) pair at synth.RATE."""
    return render(THEME)


def make_piece(name):
    return render(PIECES[name])

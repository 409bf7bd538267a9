RECIPE = [
    ("S", 380, 0),
    ("R", 165, 180, 3, 12),
    ("S", 150, 4),
    ("L", 700, 9, 5, 2),
    ("R", 700, 18, 4, 3),
    ("L", 700, 9, 3, 2),
    ("S", 112, 2),
    ("R", 165, 180, 0, 12),
    ("S", 320, 0),
]
HEADER = {
    "id": "DuneSpeedway",
    "name": "Dune Speedway",
    "character": "fast: two long straights and two wide banked turns through the dunes",
    "width": 18,
    "shoulder": 3,
    "surface": "asphalt",
    "terrain": "dunes",
    "terrainAmplitude": 12,
    "checkpoints": [{"at": 300}, {"at": 900}, {"at": 1400}, {"at": 1950}],
    "speedTraps": [250, 1450, 2390],
    "brakeZones": "auto",
    "nitro": [{"at": 40}, {"at": 960}, {"at": 2170}],
    "props": [
        {"kind": "stand", "at": -60, "side": -1, "offset": 8},
        {"kind": "stand", "at": 40, "side": -1, "offset": 8},
        {"kind": "flag", "at": -120, "to": 200, "every": 40, "side": 1, "offset": 2},
        {"kind": "tyres", "at": 420, "to": 860, "every": 30, "side": -1, "offset": 1},
        {"kind": "tyres", "at": 1640, "to": 2080, "every": 30, "side": -1, "offset": 1},
        {"kind": "tower", "at": 640, "side": 1, "offset": 30},
        {"kind": "rock", "at": 1200, "side": -1, "offset": 12, "scale": 2}
    ],
    "colours": {"road": [0.27, 0.26, 0.27], "shoulder": [0.78, 0.64, 0.42], "ground": [0.88, 0.7, 0.45],
                "groundHigh": [0.96, 0.82, 0.58], "barrier": [0.9, 0.9, 0.9], "barrierStripe": [0.85, 0.2, 0.12]}
}

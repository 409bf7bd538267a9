RECIPE = [
    ("S", 60, 0),
    ("R", 200, 60, 2, 6),
    ("L", 250, 40, 5, 5),
    ("R", 150, 90, 8, 8),
    ("S", 100, 9),
    ("R", 220, 70, 10, 6),
    ("L", 180, 50, 8, 6),
    ("R", 130, 100, 6, 8),
    ("L", 200, 30, 4, 4),
    ("R", 160, 70, 2, 8),
    ("S", 375, 1),
    ("R", 120, 90, 0, 8),
    ("S", 200, 0),
]

ADJUST = [0, 10]
HEADER = {
    "id": "CoastBends",
    "name": "Coast Bends",
    "character": "sweeping: long fast bends along the shore above the sea",
    "width": 16,
    "shoulder": 3,
    "surface": "asphalt",
    "terrain": "coast",
    "terrainAmplitude": 10,
    "waterLevel": -6,
    "nodeSpacing": 16,
    "checkpoints": "auto",
    "speedTraps": "auto",
    "brakeZones": "auto",
    "nitro": "auto",
    "cameras": "auto",
    "props": [
        {"kind": "stand", "at": -60, "side": -1, "offset": 8},
        {"kind": "flag", "at": -120, "to": 60, "every": 30, "side": 1, "offset": 2},
        {"kind": "palm", "at": 100, "to": 2400, "every": 70, "side": -1, "offset": 5},
        {"kind": "palm", "at": 130, "to": 2400, "every": 110, "side": 1, "offset": 7},
        {"kind": "tower", "at": 1200, "side": 1, "offset": 25}
    ],
    "colours": {"road": [0.3, 0.3, 0.33], "shoulder": [0.85, 0.78, 0.6], "ground": [0.9, 0.84, 0.64],
                "groundHigh": [0.5, 0.62, 0.35], "barrier": [0.95, 0.95, 0.95], "barrierStripe": [0.1, 0.4, 0.7]}
}

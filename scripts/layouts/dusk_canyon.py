RECIPE = [
    ("S", 160, 0),
    ("R", 90, 90, 2, 6),
    ("L", 120, 60, 5, 5),
    ("R", 70, 120, 8, 8),
    ("S", 150, 8),
    ("R", 100, 60, 6, 6),
    ("L", 80, 90, 4, 6),
    ("R", 60, 150, 2, 8),
    ("S", 200, 1),
    ("R", 100, 90, 0, 6),
    ("S", 160, 0),
]
ADJUST = [4, 8]
HEADER = {
    "id": "DuskCanyon",
    "name": "Dusk Canyon",
    "character": "the red canyon's deep gorge at sundown: linked bends between dark walls, the road lit by marker lamps",
    "width": 16,
    "shoulder": 3,
    "surface": "asphalt",
    "terrain": "canyon",
    "terrainAmplitude": 22,
    "nodeSpacing": 12,
    "checkpoints": "auto",
    "speedTraps": "auto",
    "brakeZones": "auto",
    "nitro": "auto",
    "cameras": "auto",
    "props": [
        {"kind": "flag", "at": -100, "to": 60, "every": 30, "side": 1, "offset": 2},
        {"kind": "lamp", "at": 0, "to": 2400, "every": 24, "side": 0, "offset": 0.4, "scale": 1.7},
        {"kind": "arch", "at": 420, "side": 0, "offset": 8, "scale": 1.6},
        {"kind": "rock", "at": 150, "to": 2400, "every": 90, "side": -1, "offset": 6, "scale": 1.4},
        {"kind": "tower", "at": 900, "side": 1, "offset": 20}
    ],
    "scenery": ["rock", "rock", "arch"],
    "colours": {"road": [0.2, 0.2, 0.23], "shoulder": [0.42, 0.24, 0.2], "ground": [0.55, 0.3, 0.24],
                "groundHigh": [0.66, 0.38, 0.3], "barrier": [0.25, 0.25, 0.27], "barrierStripe": [0.95, 0.75, 0.1],
                "rock": [0.42, 0.2, 0.18], "skyTop": [0.14, 0.1, 0.3], "skyHorizon": [0.96, 0.5, 0.3],
                "haze": [0.55, 0.34, 0.38], "sun": [1.0, 0.58, 0.36], "ambient": [0.34, 0.28, 0.44]}
}

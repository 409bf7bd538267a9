RECIPE = [
    ("S", 500, 0),
    ("R", 230, 180, 0, 10),
    ("S", 180, 0),
    ("R", 260, 16, 0, 4),
    ("S", 60, 0),
    ("L", 260, 16, 0, 4),
    ("S", 200, 0),
    ("R", 200, 180, 0, 10),
    ("S", 180, 0),
]
ADJUST = [0, 4]
HEADER = {
    "id": "SaltFlats",
    "name": "Salt Flats",
    "character": "flat out: a long sweeping oval on the white salt with a fast kink on the back straight",
    "width": 18,
    "shoulder": 4,
    "surface": "asphalt",
    "terrain": "plain",
    "terrainAmplitude": 2,
    "nodeSpacing": 18,
    "checkpoints": "auto",
    "speedTraps": "auto",
    "brakeZones": "auto",
    "nitro": "auto",
    "cameras": "auto",
    "props": [
        {"kind": "stand", "at": -80, "side": -1, "offset": 10},
        {"kind": "stand", "at": -40, "side": -1, "offset": 10},
        {"kind": "flag", "at": -140, "to": 80, "every": 25, "side": 0, "offset": 2},
        {"kind": "pylon", "at": 100, "to": 2900, "every": 160, "side": -1, "offset": 70},
        {"kind": "cone", "at": 1350, "to": 1600, "every": 12, "side": 0, "offset": 0.5},
        {"kind": "tent", "at": 700, "to": 900, "every": 100, "side": 1, "offset": 14}
    ],
    "scenery": ["rock", "tent"],
    "colours": {"road": [0.36, 0.36, 0.4], "shoulder": [0.86, 0.86, 0.83], "ground": [0.93, 0.93, 0.9],
                "groundHigh": [0.98, 0.98, 0.96], "barrier": [0.95, 0.95, 0.95], "barrierStripe": [0.1, 0.3, 0.85],
                "rock": [0.72, 0.7, 0.68], "skyTop": [0.1, 0.34, 0.82], "skyHorizon": [0.84, 0.92, 1.0],
                "haze": [0.88, 0.92, 0.98], "sun": [1.0, 1.0, 0.97], "ambient": [0.6, 0.64, 0.72]}
}

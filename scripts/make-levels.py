#!/usr/bin/env python3
"""Writes content/levels.json from the table below (one level per row), so the list stays easy to review.
Scene names follow RaceLevels.SceneNameFor: "Race" + two digits + "_" + the layout's file name.

    scripts/make-levels.py [OUT.json]
"""
import json, sys

NAMES = {"dune_speedway": "Dune Speedway", "red_canyon": "Red Canyon", "ridge_rally": "Ridge Rally",
         "coast_bends": "Coast Bends", "mesa_grand_prix": "Mesa Grand Prix", "oasis_sprint": "Oasis Sprint"}
LENGTHS = {"dune_speedway": "2.4 km", "red_canyon": "1.6 km", "ridge_rally": "2.4 km",
           "coast_bends": "2.5 km", "mesa_grand_prix": "2.8 km", "oasis_sprint": "1.1 km"}

# track, race type, difficulty, laps, opponents, price (also the reward). Drift levels sit on the open, flowing
# layouts: with the drift set-up (no steering help, no traction aid) the AI driver spins in the canyon's and the
# coast's linked bends.
LEVELS = [
    ("dune_speedway", "Circuit", "Easy", 2, 3, 100),
    ("coast_bends", "SpeedTrap", "Easy", 2, 3, 150),
    ("mesa_grand_prix", "Checkpoints", "Easy", 2, 3, 200),
    ("red_canyon", "Elimination", "Easy", 4, 3, 250),
    ("oasis_sprint", "LapKnockout", "Easy", 4, 4, 300),
    ("ridge_rally", "Circuit", "Medium", 2, 4, 400),
    ("dune_speedway", "TimeTrial", "Medium", 3, 0, 450),
    ("mesa_grand_prix", "Drift", "Medium", 2, 0, 500),
    ("coast_bends", "Circuit", "Medium", 3, 5, 600),
    ("oasis_sprint", "Elimination", "Medium", 5, 5, 700),
    ("red_canyon", "SpeedTrap", "Medium", 2, 5, 800),
    ("ridge_rally", "Checkpoints", "Medium", 2, 5, 900),
    ("dune_speedway", "LapKnockout", "Medium", 5, 5, 1000),
    ("oasis_sprint", "Drift", "Medium", 3, 0, 1100),
    ("red_canyon", "Circuit", "Medium", 3, 6, 1250),
    ("coast_bends", "Elimination", "Medium", 4, 6, 1400),
    ("mesa_grand_prix", "TimeTrial", "Hard", 3, 0, 1550),
    ("ridge_rally", "SpeedTrap", "Hard", 3, 6, 1700),
    ("dune_speedway", "Checkpoints", "Hard", 3, 6, 1900),
    ("oasis_sprint", "Circuit", "Hard", 4, 7, 2100),
    ("red_canyon", "LapKnockout", "Hard", 6, 6, 2300),
    ("dune_speedway", "Drift", "Hard", 2, 0, 2500),
    ("mesa_grand_prix", "Elimination", "Hard", 4, 7, 2750),
    ("ridge_rally", "Circuit", "Hard", 3, 7, 3000),
    ("oasis_sprint", "SpeedTrap", "Hard", 4, 7, 3300),
    ("red_canyon", "Checkpoints", "Hard", 3, 7, 3600),
    ("coast_bends", "LapKnockout", "Hard", 7, 7, 4000),
    ("ridge_rally", "TimeTrial", "Hard", 3, 0, 4400),
    ("coast_bends", "Elimination", "Hard", 5, 7, 4800),
    ("mesa_grand_prix", "Circuit", "Hard", 5, 7, 5500),
]

def scene(level, track):
    return "Race%02d_%s" % (level, track)

def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "content/levels.json"
    rows = []
    for i, (track, kind, diff, laps, ai, price) in enumerate(LEVELS):
        n = i + 1
        rows.append({"level": n, "name": NAMES[track], "track": track, "sceneName": scene(n, track),
                     "trackLength": LENGTHS[track], "raceType": kind, "aiDifficulty": diff,
                     "laps": laps, "aiCount": ai, "price": price})
    body = ",\n".join("    " + json.dumps(r, separators=(", ", ": ")) for r in rows)
    open(out, "w").write('{\n  "levels": [\n' + body + "\n  ]\n}\n")

if __name__ == "__main__":
    main()

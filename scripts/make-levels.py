#!/usr/bin/env python3
"""Writes content/levels.json from the table below (one level per row), so the list stays easy to review.
Scene names follow RaceLevels.SceneNameFor: "Race" + two digits + "_" + the layout's file name.

    scripts/make-levels.py [OUT.json]
"""
import json, sys

NAMES = {"dune_speedway": "Dune Speedway", "red_canyon": "Red Canyon", "ridge_rally": "Ridge Rally",
         "coast_bends": "Coast Bends", "mesa_grand_prix": "Mesa Grand Prix", "oasis_sprint": "Oasis Sprint",
         "dusk_canyon": "Dusk Canyon", "salt_flats": "Salt Flats", "summit_pass": "Summit Pass", "dune_crest": "Dune Crest"}
LENGTHS = {"dune_speedway": "2.4 km", "red_canyon": "1.6 km", "ridge_rally": "2.4 km",
           "coast_bends": "2.5 km", "mesa_grand_prix": "2.8 km", "oasis_sprint": "1.2 km",
           "dusk_canyon": "1.9 km", "salt_flats": "2.7 km", "summit_pass": "2.9 km", "dune_crest": "2.7 km"}

# track, race type, difficulty, laps, opponents. Three levels to a layout; the first five teach the five race types
# with help cards. Drift levels sit on the open, flowing layouts: with the drift set-up (no steering help, no
# traction aid) the AI driver spins in the canyons' and the coast's linked bends. Laps are chosen so the winner
# is home within about four minutes; a lap knockout runs racers - 1 laps, so it keeps to the short layouts.
LEVELS = [
    ("dune_speedway", "Circuit", "Easy", 2, 3),
    ("salt_flats", "SpeedTrap", "Easy", 2, 3),
    ("coast_bends", "Checkpoints", "Easy", 2, 3),
    ("mesa_grand_prix", "Elimination", "Easy", 2, 3),
    ("oasis_sprint", "LapKnockout", "Easy", 3, 3),
    ("dune_crest", "Circuit", "Easy", 2, 4),
    ("dusk_canyon", "Circuit", "Medium", 2, 4),
    ("salt_flats", "TimeTrial", "Medium", 3, 0),
    ("red_canyon", "Circuit", "Medium", 3, 5),
    ("summit_pass", "Checkpoints", "Medium", 2, 5),
    ("dune_speedway", "Drift", "Medium", 2, 0),
    ("ridge_rally", "Circuit", "Medium", 2, 5),
    ("dune_crest", "SpeedTrap", "Medium", 2, 5),
    ("coast_bends", "Elimination", "Medium", 3, 5),
    ("dusk_canyon", "LapKnockout", "Medium", 3, 3),
    ("mesa_grand_prix", "TimeTrial", "Medium", 3, 0),
    ("summit_pass", "Circuit", "Medium", 2, 6),
    ("red_canyon", "SpeedTrap", "Hard", 3, 6),
    ("salt_flats", "Drift", "Hard", 2, 0),
    ("oasis_sprint", "Elimination", "Hard", 4, 6),
    ("ridge_rally", "Checkpoints", "Hard", 2, 6),
    ("coast_bends", "LapKnockout", "Hard", 4, 4),
    ("dusk_canyon", "TimeTrial", "Hard", 3, 0),
    ("red_canyon", "Circuit", "Hard", 3, 7),
    ("summit_pass", "Elimination", "Hard", 2, 7),
    ("mesa_grand_prix", "Drift", "Hard", 2, 0),
    ("dune_crest", "Circuit", "Hard", 2, 7),
    ("oasis_sprint", "SpeedTrap", "Hard", 4, 7),
    ("dune_speedway", "LapKnockout", "Hard", 5, 5),
    ("ridge_rally", "Circuit", "Hard", 2, 7),
]

def reward(n):
    """Coins a level pays (also its price): 100 at level 1 rising evenly in ratio to 15 000 at level 30, rounded."""
    v = 100 * 150 ** ((n - 1) / 29)
    step = 10 if v < 1000 else 50
    return int(round(v / step)) * step

def scene(level, track):
    return "Race%02d_%s" % (level, track)

def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "content/levels.json"
    rows = []
    for i, (track, kind, diff, laps, ai) in enumerate(LEVELS):
        n = i + 1
        price = reward(n)
        rows.append({"level": n, "name": NAMES[track], "track": track, "sceneName": scene(n, track),
                     "trackLength": LENGTHS[track], "raceType": kind, "aiDifficulty": diff,
                     "laps": laps, "aiCount": ai, "price": price})
    body = ",\n".join("    " + json.dumps(r, separators=(", ", ": ")) for r in rows)
    open(out, "w").write('{\n  "levels": [\n' + body + "\n  ]\n}\n")

if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""Races every level headless with the AI driving the player's truck, then a 3-lap, 8-racer Hard circuit race on
every layout, and checks each run's report. Prints one table row per run and exits 1 if any check failed.

Checks, per level (its own record's settings, --autodrive --until-finish):
  - the race reached its end: the player's race completed, or the player was knocked out where the race type
    knocks racers out (LapKnockout, Elimination, Checkpoints); a time trial instead completes at least 3 laps
    and stores a best lap;
  - no racer still racing was stuck (below 3 speed units) for more than 10 s.
Per layout (Circuit, 3 laps, 7 opponents, Hard): all 8 finish, the slowest within 1.3 times the winner's time.

The player's truck goes round the garage run by run (--vehicle 0, 1, 2, ...), so every truck is raced. After the
table comes the pace of each circuit: the winner's average speed (distance driven over race time) in mph.

Usage: scripts/simulate-races.py [--bin PROGRAM] [--jobs N] [--out DIR] [--levels 1,2,5] [--no-circuits]
"""
import argparse
import concurrent.futures
import json
import os
import re
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
KNOCKOUT_TYPES = {"LapKnockout", "Elimination", "Checkpoints"}
STUCK_LIMIT = 10.0
SPREAD_LIMIT = 1.3


def level_count(binary):
    """The program names the valid range when asked for a level that does not exist."""
    r = subprocess.run([binary, "--headless", "--data-dir", tempfile.mkdtemp(prefix="dc-probe-"), "--race", "100000"],
                       capture_output=True, text=True, timeout=120)
    m = re.search(r"level from 1 to (\d+)", r.stderr)
    if not m:
        sys.exit("cannot learn the number of levels from the program: " + r.stderr.strip())
    return int(m.group(1))


def level_list(binary, count):
    """(track, race type) of each level from the program's content/levels.json (beside it, else the
    repository's); the built-in list races one layout."""
    path = os.path.join(os.path.dirname(os.path.abspath(binary)), "content", "levels.json")
    if not os.path.exists(path):
        path = os.path.join(ROOT, "content", "levels.json")
    try:
        with open(path) as f:
            text = re.sub(r"^\s*//.*$", "", f.read(), flags=re.M)
        return [(lv["track"], lv.get("raceType", "Circuit")) for lv in json.loads(text)["levels"][:count]]
    except (OSError, ValueError, KeyError):
        builtin = ["Circuit", "SpeedTrap", "Checkpoints", "Elimination", "LapKnockout", "TimeTrial"]
        return [("dune_speedway", builtin[i] if i < len(builtin) else "Circuit") for i in range(count)]


def garage_size(binary):
    """Trucks in the garage list the program ships (beside it, else the repository's)."""
    for base in (os.path.dirname(os.path.abspath(binary)), ROOT):
        path = os.path.join(base, "content", "vehicles", "vehicles.json")
        if os.path.exists(path):
            try:
                with open(path) as f:
                    text = re.sub(r"^\s*//.*$", "", f.read(), flags=re.M)
                return max(1, len(json.loads(text)["vehicles"]))
            except (OSError, ValueError, KeyError):
                pass
    return 1


def layouts(levels):
    """The first level of each layout."""
    firsts = {}
    for i, (track, _) in enumerate(levels):
        firsts.setdefault(track, i + 1)
    return firsts


def run(binary, out, label, args, max_seconds, seed):
    data = tempfile.mkdtemp(prefix="dc-sim-")
    report = os.path.join(out, label + ".json")
    cmd = [binary, "--headless", "--data-dir", data, "--autodrive", "--until-finish", "--frame-step", "0.02",
           "--max-seconds", str(max_seconds), "--seed", str(seed), "--report", report] + args
    t0 = time.time()
    r = subprocess.run(cmd, capture_output=True, text=True)
    wall = time.time() - t0
    with open(os.path.join(out, label + ".log"), "w") as f:
        f.write(" ".join(cmd) + "\n" + r.stdout + r.stderr)
    try:
        with open(report) as f:
            rep = json.load(f)
    except (OSError, ValueError):
        rep = None
    return label, r.returncode, rep, wall, r.stderr


def check_level(rep, max_seconds):
    problems = []
    results = rep.get("results", [])
    player = next((x for x in results if x["player"]), None)
    rtype = rep.get("raceType")
    if player is None:
        return ["no player in the report"]
    if rtype == "TimeTrial":
        if player["lapsCompleted"] < 3:
            problems.append(f"time trial: {player['lapsCompleted']} laps")
        if rep.get("storedBestTime") is None:
            problems.append("time trial: no best lap stored")
    else:
        ended = rep.get("raceCompleted") or (player["knockedOut"] and rtype in KNOCKOUT_TYPES)
        if not ended:
            problems.append(f"race not over (state {rep.get('state')})")
        if rep["run"]["gameSeconds"] >= max_seconds - 0.1:
            problems.append("stopped by the time limit")
    stuck = [x for x in results if x["longestStuck"] > STUCK_LIMIT]
    for x in stuck:
        problems.append(f"{x['name'] or x['vehicle']} stuck {x['longestStuck']:.1f} s")
    return problems


def check_circuit(rep, max_seconds):
    problems = []
    results = rep.get("results", [])
    if len(results) != 8:
        problems.append(f"{len(results)} racers, not 8")
    unfinished = [x for x in results if not x["finished"]]
    if unfinished:
        problems.append(f"{len(unfinished)} did not finish")
    times = [x["totalTime"] for x in results if x["finished"]]
    if times and max(times) > SPREAD_LIMIT * min(times):
        problems.append(f"slowest {max(times) / min(times):.2f}x the winner")
    for x in results:
        if x["longestStuck"] > STUCK_LIMIT:
            problems.append(f"{x['name'] or x['vehicle']} stuck {x['longestStuck']:.1f} s")
    return problems


def row(label, rep, wall, problems):
    if rep is None:
        return f"{label:<28} {'-':<13} {'-':<12} {'-':>5} {'-':>7} {'-':>8} {'-':>8} {'-':>6} {'-':>6} {wall:6.0f}  FAIL: no report"
    res = rep.get("results", [])
    player = next((x for x in res if x["player"]), {})
    finished = sum(1 for x in res if x["finished"])
    out = sum(1 for x in res if x["knockedOut"])
    times = [x["totalTime"] for x in res if x["finished"]]
    spread = f"{max(times) / min(times):.2f}" if len(times) > 1 else "-"
    stuck = max((x["longestStuck"] for x in res), default=0)
    pos = f"{player.get('rank', '-')}/{len(res)}"
    status = "ok" if not problems else "FAIL: " + "; ".join(problems)
    return (f"{label:<28} {player.get('vehicle', '-'):<13} {rep.get('raceType', '-'):<12} {pos:>5} {finished:>3}+{out:<3} {rep['run']['gameSeconds']:8.0f}"
            f" {spread:>8} {stuck:6.1f} {sum(x['respawns'] for x in res):6d} {wall:6.0f}  {status}")


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--bin", default=os.path.join(ROOT, "src/DuneCargo.Desktop/bin/Release/net10.0/DuneCargo"))
    ap.add_argument("--jobs", type=int, default=max(1, min(6, (os.cpu_count() or 2) // 2)))
    ap.add_argument("--out", default=None)
    ap.add_argument("--levels", default=None, help="comma-separated level numbers (default: all)")
    ap.add_argument("--no-circuits", action="store_true")
    ap.add_argument("--no-levels", action="store_true")
    ap.add_argument("--max-seconds", type=float, default=1500, help="game-second cap of a race")
    ap.add_argument("--time-trial-seconds", type=float, default=700, help="game seconds a time trial runs")
    ap.add_argument("--seed", type=int, default=7)
    a = ap.parse_args()
    out = a.out or tempfile.mkdtemp(prefix="dc-races-")
    os.makedirs(out, exist_ok=True)

    count = level_count(a.bin)
    levels = level_list(a.bin, count)
    wanted = [int(x) for x in a.levels.split(",")] if a.levels else list(range(1, count + 1))
    jobs = []
    trucks = garage_size(a.bin)
    if not a.no_levels:
        for n in wanted:
            tt = n <= len(levels) and levels[n - 1][1] == "TimeTrial"
            jobs.append(("level", f"level{n:02d}", ["--race", str(n)], n, a.time_trial_seconds if tt else a.max_seconds))
    if not a.no_circuits:
        for track, n in layouts(levels).items():
            jobs.append(("circuit", f"circuit_{track}", ["--race", str(n), "--race-type", "Circuit", "--laps", "3",
                                                          "--opponents", "7", "--difficulty", "Hard"], n, a.max_seconds))

    # Round robin over the garage: the circuits first, so ten of them already race every truck.
    jobs = [j for j in jobs if j[0] == "circuit"] + [j for j in jobs if j[0] == "level"]
    jobs = [(kind, label, args + ["--vehicle", str(k % trucks)], n, limit) for k, (kind, label, args, n, limit) in enumerate(jobs)]
    print(f"{len(jobs)} runs, {a.jobs} at a time; reports in {out}", flush=True)
    header = (f"{'run':<28} {'truck':<13} {'type':<12} {'pos':>5} {'fin+out':>7} {'game s':>8} {'spread':>8} {'stuck':>6}"
              f" {'resp':>6} {'wall s':>6}  result")
    failures = 0
    rows = {}
    reports = {}
    with concurrent.futures.ThreadPoolExecutor(max_workers=a.jobs) as pool:
        futures = {}
        for kind, label, args, n, limit in jobs:
            futures[pool.submit(run, a.bin, out, label, args, limit, a.seed + n)] = (kind, limit)
        for fut in concurrent.futures.as_completed(futures):
            kind, limit = futures[fut]
            label, code, rep, wall, err = fut.result()
            if rep is None:
                problems = [f"exit {code}: {err.strip().splitlines()[-1] if err.strip() else 'no output'}"]
            elif kind == "level":
                problems = check_level(rep, limit)
            else:
                problems = check_circuit(rep, limit)
            if code != 0 and rep is not None:
                problems.append(f"exit code {code}")
            failures += bool(problems)
            reports[label] = rep
            rows[label] = row(label, rep, wall, problems)
            print("  done " + rows[label], flush=True)

    print()
    print(header)
    for kind, label, *_ in jobs:
        print(rows[label])
    print()
    print(f"{'circuit':<28} {'winner':<14} {'truck':<13} {'time s':>7} {'avg mph':>8}")
    for kind, label, *_ in jobs:
        if kind != "circuit" or label not in reports or reports[label] is None:
            continue
        res = [x for x in reports[label].get("results", []) if x["finished"]]
        if not res:
            continue
        w = min(res, key=lambda x: x["totalTime"])
        mph = w["distance"] / w["totalTime"] * 2.23694 if w["totalTime"] > 0 else 0
        print(f"{label:<28} {w['name'] or '-':<14} {w['vehicle']:<13} {w['totalTime']:7.0f} {mph:8.1f}")
    print()
    print(f"{len(jobs) - failures} of {len(jobs)} runs passed")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())

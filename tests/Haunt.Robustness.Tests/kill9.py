#!/usr/bin/env python3
"""Kills a headless win of level 1 (kill -9) at a spread of moments and checks what it leaves behind.

After each kill every JSON file of the data folder must parse whole, the level counters must agree, and a
restart must keep every saved value. Prints one summary line; exits 1 when anything was corrupt or lost.

usage: kill9.py [--kills N] [--seed S] [--game DIR]   (DIR: a build of src/Haunt.Desktop; built when left out)
"""
import argparse, json, os, random, shutil, signal, subprocess, sys, tempfile, time

root = os.path.dirname(os.path.abspath(__file__))
repo = os.path.normpath(os.path.join(root, "..", ".."))
ap = argparse.ArgumentParser()
ap.add_argument("--kills", type=int, default=200)
ap.add_argument("--seed", type=int, default=1)
ap.add_argument("--game")
args = ap.parse_args()
rng = random.Random(args.seed)
work = tempfile.mkdtemp(prefix="haunt-kill9-")

game = args.game
if game is None:
    game = os.path.join(work, "bin")
    subprocess.run(["dotnet", "build", os.path.join(repo, "src", "Haunt.Desktop"), "-c", "Release", "-o", game, "--nologo", "-v", "q"],
                   check=True, stdout=subprocess.DEVNULL)
dll = os.path.join(game, "Haunt.dll")

solution = open(os.path.join(repo, "content", "solutions", "Level01.json")).read().strip()
script = os.path.join(work, "script.json")
open(script, "w").write('[ { "until_scene": "Level01", "timeout": 20 }, ' + solution[1:-1] +
                        ', { "until_hidden": "AdOverlay", "timeout": 10 } ]')
seed_prefs = {"diamondCount": 300, "Sound": 1}

def run(data, extra, kill_after=None):
    env = dict(os.environ); env.pop("DISPLAY", None)
    p = subprocess.Popen(["dotnet", dll, "--headless", "--data-dir", data] + extra, stdout=subprocess.DEVNULL,
                         stderr=subprocess.PIPE, env=env)
    if kill_after is None:
        _, err = p.communicate(timeout=120)
        return p.returncode, err.decode(errors="replace")
    time.sleep(kill_after)
    p.send_signal(signal.SIGKILL)
    p.wait()
    return None, ""

def fresh():
    data = tempfile.mkdtemp(dir=work)
    json.dump(seed_prefs, open(os.path.join(data, "prefs.json"), "w"))
    return data

def check_files(data):
    """The names of files that do not parse whole."""
    bad = []
    for dirpath, _, names in os.walk(data):
        for name in names:
            path = os.path.join(dirpath, name)
            if name.endswith(".tmp") or name.startswith("log"):
                continue  # temporary files are replaced at the next save; the log is text
            try:
                text = open(path, encoding="utf-8").read()
                if name.endswith(".jsonl"):
                    for line in text.splitlines():
                        json.loads(line)
                elif name.endswith((".json", ".txt")):
                    value = json.loads(text)
                    if name == "prefs.json":
                        assert isinstance(value, dict) and all(isinstance(v, int) for v in value.values())
            except Exception as e:  # noqa: BLE001 - any failure to read is a corrupt file
                bad.append(f"{os.path.relpath(path, data)} ({e})")
    return bad

def prefs(data):
    path = os.path.join(data, "prefs.json")
    return json.load(open(path)) if os.path.exists(path) else {}

# One whole run tells how long a win takes, so kills spread over all of it.
data = fresh()
t0 = time.monotonic()
code, err = run(data, ["--script", script])
span = time.monotonic() - t0
if code != 0:
    sys.exit(f"kill9: the unkilled run failed with exit code {code}: {err.strip()}")
won = prefs(data)
assert won.get("LevelIndex") == 2, f"kill9: the unkilled run did not win level 1: {won}"

corrupt = out_of_step = lost = failed_restarts = 0
for k in range(args.kills):
    data = fresh()
    run(data, ["--script", script], kill_after=rng.uniform(0.05, span))
    bad = check_files(data)
    if bad:
        corrupt += len(bad)
        print(f"kill9: kill {k}: corrupt: {', '.join(bad)}")
        continue
    before = prefs(data)
    if before.get("LevelIndex", 1) != before.get("CurrentLevelIndex", 1):
        out_of_step += 1
        print(f"kill9: kill {k}: counters out of step: {before}")
    code, err = run(data, ["--frames", "90"])
    if code != 0:
        failed_restarts += 1
        print(f"kill9: kill {k}: restart failed with exit code {code}: {err.strip()}")
        continue
    after = prefs(data)
    missing = {key: v for key, v in before.items() if after.get(key) != v and key not in ("LastLevel", "CurrentLevel")}
    if missing:
        lost += 1
        print(f"kill9: kill {k}: restart changed {missing} -> { {key: after.get(key) for key in missing} }")
    shutil.rmtree(data, ignore_errors=True)

print(f"kill9: kills={args.kills} win_seconds={span:.2f} corrupt_files={corrupt} counters_out_of_step={out_of_step} "
      f"lost_values={lost} failed_restarts={failed_restarts}")
shutil.rmtree(work, ignore_errors=True)
sys.exit(1 if corrupt or out_of_step or lost or failed_restarts else 0)

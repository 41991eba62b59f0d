#!/usr/bin/env python3
"""Writes a crowded copy of a level for benchmarks: its people (and, if asked, some props) placed N times.

    bench/make-crowd.py LEVEL COPIES [--props ID,ID,...] [--spread M] [--islands] [--out NAME]

The copies are extras: they walk their routes, draw their view cones and cast their fans like the originals, but
nobody can possess them and their cones look for nothing, so the level's own solution still wins and the bench
measures the same play with more to simulate and draw. By default copies stand on a ring of small offsets around
each original, inside the diorama, so the camera sees them (a load for drawing). With --islands the whole diorama
(floors, walls, props, people) is copied onto neighbouring islands instead, out of the way of the level's own
play (a load for the simulation); the level's end zone, button, hints and kit are not copied. The result goes to content/scenes/bench/NAME.json
(default LEVELxCOPIES); run the game's --format on it to keep the scene layout the format test expects.
"""
import argparse
import copy
import json
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.join(HERE, "..", "content")


# What makes a level a level rather than scenery: one of each is enough.
NOT_ON_ISLANDS = {"level/LevelKit", "dressing/EndZone", "dressing/Button", "dressing/HintLabel"}


def rename_ids(obj, suffix, renamed):
    """Gives every object of a copied subtree a new id and remembers old -> new."""
    if "id" in obj:
        renamed[obj["id"]] = obj["id"] + suffix
        obj["id"] += suffix
    for child in obj.get("children", []):
        rename_ids(child, suffix, renamed)


def rewrite_refs(value, renamed):
    """Points references inside a copy at the copy's own objects."""
    if isinstance(value, str) and value.startswith("@"):
        head, sep, rest = value[1:].partition(":")
        first, slash, path = head.partition("/")
        if first in renamed:
            return "@" + renamed[first] + slash + path + sep + rest
        return value
    if isinstance(value, list):
        return [rewrite_refs(v, renamed) for v in value]
    if isinstance(value, dict):
        return {k: rewrite_refs(v, renamed) for k, v in value.items()}
    return value


# The layer of a body the ghost has entered (GameLayers.Possessed): the ghost's reach test does not look on it and
# the ghost passes through it, so a copy standing next to a person the solution reaches for is never picked first.
OUT_OF_REACH_LAYER = 12


def make_extra(obj):
    """A copied person keeps its walk and its cone but cannot be possessed, sees nothing and calls nobody."""
    obj["layer"] = OUT_OF_REACH_LAYER
    for comp in obj.get("components", []):
        comp.pop("_events", None)
        if comp.get("type") == "NPCSystem":
            styles = dict(comp.get("behaviorStyles", {}))
            styles["_possess"] = False
            styles.pop("_guard", None)
            comp["behaviorStyles"] = styles
        if comp.get("type") == "FieldOfView":
            comp["targetMask"] = []
    obj["components"] = [c for c in obj.get("components", []) if c.get("type") != "TargetObject"]


def island_bounds(roots):
    """The level's island as (min x, max x, min z, max z), less a margin; None when it has none."""
    island = next((o for o in roots if o.get("prefab") == "dressing/Island"), None)
    if island is None:
        return None
    (x, _, z), (sx, _, sz) = island.get("position", [0, 0, 0]), island.get("scale", [1, 1, 1])
    margin = 0.8
    return x - sx / 2 + margin, x + sx / 2 - margin, z - sz / 2 + margin, z + sz / 2 - margin


def kept_on(bounds, obj, dx, dz):
    """The offset cut back so that the copy stands on the island."""
    pos = obj.get("position")
    if bounds is None or pos is None:
        return dx, dz
    x = min(max(pos[0] + dx, bounds[0]), bounds[1])
    z = min(max(pos[2] + dz, bounds[2]), bounds[3])
    return x - pos[0], z - pos[2]


def offset(obj, dx, dz):
    """Moves a copy; a route moves with its waypoints."""
    def shift(o):
        pos = o.get("position")
        if pos is not None:
            o["position"] = [round(pos[0] + dx, 3), pos[1], round(pos[2] + dz, 3)]
    shift(obj)
    if any(c.get("type") == "WayPointsParent" for c in obj.get("components", [])):
        for child in obj.get("children", []):
            shift(child)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("level")
    ap.add_argument("copies", type=int, help="how many times the level's people appear in all (2 or more)")
    ap.add_argument("--props", default="", help="ids of root objects to place as often as the people")
    ap.add_argument("--spread", type=float, default=0.6, help="metres between an original and its first copy")
    ap.add_argument("--islands", action="store_true", help="copy the whole diorama onto neighbouring islands")
    ap.add_argument("--out", default=None)
    args = ap.parse_args()
    if args.copies < 2:
        sys.exit("make-crowd: COPIES must be 2 or more")

    src = os.path.join(CONTENT, "scenes", args.level + ".json")
    with open(src, encoding="utf-8") as f:
        scene = json.load(f)
    roots = scene["objects"]
    by_id = {o.get("id"): o for o in roots}
    props = [p for p in args.props.split(",") if p]
    for p in props:
        if p not in by_id:
            sys.exit(f"make-crowd: {args.level} has no root object '{p}'")

    def is_person(o):
        return str(o.get("prefab", "")).startswith("people/") and not str(o.get("prefab")).endswith("TargetIndicator")

    # A patrolling person's route is copied with it.
    routes = set()
    for o in roots:
        if is_person(o):
            for c in o.get("components", []):
                ref = c.get("wayPointsParent")
                if isinstance(ref, str):
                    routes.add(ref[1:].split(":")[0])
    chosen = [o for o in roots if is_person(o) or o.get("id") in props or o.get("id") in routes]
    if args.islands:
        chosen = [o for o in roots if o.get("id") != "level" and o.get("prefab") not in NOT_ON_ISLANDS]
        xs = [o["position"][0] for o in roots if "position" in o]
        zs = [o["position"][2] for o in roots if "position" in o]
        pitch_x, pitch_z = max(xs) - min(xs) + 4, max(zs) - min(zs) + 4
        side = math.ceil(math.sqrt(args.copies))

    bounds = island_bounds(roots)
    walker_of = {}  # route id -> the person who walks it
    for o in chosen:
        if is_person(o):
            for c in o.get("components", []):
                ref = c.get("wayPointsParent")
                if isinstance(ref, str):
                    walker_of[ref[1:].split(":")[0]] = o
    extras = []
    for k in range(1, args.copies):
        if args.islands:
            dx, dz = pitch_x * (k % side), pitch_z * (k // side)
        else:
            # A sunflower spiral: the k-th copy at spread * sqrt(k) metres, each turned by the golden angle, so any
            # number of copies packs evenly around its original.
            angle = k * math.pi * (3 - math.sqrt(5)) + 0.35
            radius = args.spread * math.sqrt(k)
            dx, dz = radius * math.cos(angle), radius * math.sin(angle)
        suffix = f"_x{k}"
        renamed = {}
        batch = [copy.deepcopy(o) for o in chosen]
        for o in batch:
            rename_ids(o, suffix, renamed)
        for original, o in zip(chosen, batch):
            o.update(rewrite_refs({key: v for key, v in o.items() if key != "id"}, renamed))
            if is_person(o):
                make_extra(o)
            else:
                for comp in o.get("components", []):
                    comp.pop("_events", None)
            # A route moves as far as its walker did, so the walker still walks it.
            odx, odz = (dx, dz) if args.islands else kept_on(bounds, walker_of.get(original.get("id"), original), dx, dz)
            offset(o, odx, odz)
        extras.extend(batch)

    name = args.out or f"{args.level}x{args.copies}"
    what = "whole diorama" if args.islands else "people" + (" and props" if props else "")
    scene["comment"] = (f"{args.level} with its {what} placed {args.copies} times, "
                        f"written by bench/make-crowd.py for benchmarks; not a level of the game.")
    level = next((i for i, o in enumerate(roots) if o.get("id") == "level"), len(roots))
    scene["objects"] = roots[:level] + extras + roots[level:]
    out = os.path.join(CONTENT, "scenes", "bench", name + ".json")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    tmp = out + ".tmp"
    with open(tmp, "w", encoding="utf-8") as f:
        json.dump(scene, f, indent=2)
        f.write("\n")
    os.replace(tmp, out)
    print(f"make-crowd: wrote {os.path.relpath(out)} ({len(extras)} objects added)")


if __name__ == "__main__":
    main()

#!/usr/bin/env python3
"""The table of a bench/window-bench.sh run from its per-run files: each figure the median of its runs, with the
lowest and highest beside the ones that move most (fps, worst 1 %, ratio).

    bench/window-table.py OUT_DIR
"""
import glob
import os
import re
import statistics
import sys


def fields(line):
    """`key=value` pairs of a bench or stages line; a stage's allocation (`/0.2B`) is dropped."""
    return {k: v.split("/")[0] for k, v in re.findall(r"(\w+)=(\S+)", line or "")}


def read(path):
    if not os.path.exists(path):
        return {}, {}, None
    lines = open(path).read().splitlines()
    exit_code = next((l[5:] for l in lines if l.startswith("exit=")), None)
    bench = next((l for l in lines if l.startswith("bench:")), None)
    stages = next((l for l in lines if l.startswith("stages:")), None)
    return fields(bench), fields(stages), exit_code


def med(values, fmt="{:.1f}"):
    values = [v for v in values if v is not None]
    return fmt.format(statistics.median(values)) if values else "-"


def spread(values, fmt="{:.1f}"):
    values = [v for v in values if v is not None]
    return (fmt.format(min(values)) + "-" + fmt.format(max(values))) if values else "-"


def num(d, key):
    try:
        return float(d[key])
    except (KeyError, ValueError):
        return None


def main():
    out = sys.argv[1]
    runs = {}
    order = []
    for path in sorted(glob.glob(os.path.join(out, "*.game")), key=os.path.getmtime):
        m = re.match(r"(.+)-(\d+x\d+)-b(\d+)-r(\d+)\.game$", os.path.basename(path))
        if not m:
            continue
        key = (m.group(1), m.group(2), m.group(3))
        if key not in runs:
            order.append(key)
        runs.setdefault(key, []).append(path)
    cols = ["level", "size", "build", "runs", "fps", "fps_range", "worst1%", "worst_range", "calls", "vertices", "sim_ms",
            "cull_ms", "scene_ms", "ui_ms", "present", "alloc_B", "base_fps", "ratio", "ratio_range", "exit"]
    widths = [10, 9, 5, 4, 6, 11, 7, 11, 5, 8, 6, 7, 8, 5, 7, 7, 8, 5, 11, 4]
    print(" ".join(c.ljust(w) for c, w in zip(cols, widths)))
    for key in order:
        games, stages, bases, ratios, codes = [], [], [], [], []
        for path in runs[key]:
            g, s, code = read(path)
            b, _, _ = read(path[:-5] + ".base")
            games.append(g); stages.append(s); bases.append(b); codes.append(code)
            gm, bm = num(g, "mean_ms"), num(b, "mean_ms")
            ratios.append(gm / bm if gm and bm else None)
        fps = [num(g, "fps") for g in games]
        worst = [num(g, "worst1pct_ms") for g in games]
        row = [key[0], key[1], "#" + key[2], str(len(games)), med(fps), spread(fps), med(worst, "{:.2f}"), spread(worst, "{:.2f}"),
               med([num(g, "draw_calls") for g in games], "{:.0f}"), med([num(g, "vertices") for g in games], "{:.0f}"),
               med([num(g, "sim_ms") for g in games], "{:.2f}"), med([num(s, "cull") for s in stages], "{:.2f}"),
               med([num(s, "scene") for s in stages], "{:.2f}"), med([num(s, "interface") for s in stages], "{:.2f}"),
               med([num(s, "present") for s in stages], "{:.2f}"), med([num(g, "alloc_bytes_per_frame") for g in games]),
               med([num(b, "fps") for b in bases]), med(ratios, "{:.2f}"), spread(ratios, "{:.2f}"),
               ",".join(sorted(set(c or "?" for c in codes)))]
        print(" ".join(v.ljust(w) for v, w in zip(row, widths)))


if __name__ == "__main__":
    main()

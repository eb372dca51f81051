"""Prints the shell benchmark's figures from the files bench/shell/run.sh collected (usage: report.py WORK LAUNCHES ATTEND)."""
import csv
import math
import re
import sys
from pathlib import Path

work = Path(sys.argv[1])
launches = int(sys.argv[2])
attend = sys.argv[3] == "attend"

TITLE_TARGET_MS = 2000
CPU_TARGET_MS = 4.0
MEMORY_TARGET_MB = 200
# Each phase's first second is left out: the scene's build, first glyphs and textures are start-up, not its frames.
SETTLE_MS = 1000


def stats_lines(name):
    text = (work / name).read_text(errors="replace")
    return [l[len("stats: "):] for l in text.splitlines() if l.startswith("stats: ")]


def milestone(lines, pattern):
    for l in lines:
        m = re.fullmatch(pattern, l)
        if m:
            return float(m.group(1))
    return None


def taps(lines):
    return [(float(m.group(1)), m.group(2)) for l in lines if (m := re.match(r"tap at (\d+) ms after launch \(frame \d+, scene (\w*)", l))]


def memory(lines):
    for l in lines:
        m = re.match(r"resident memory (\d+) MB at (\d+) ms after launch, peak (\d+) MB", l)
        if m:
            return int(m.group(1)), float(m.group(2)) / 1000, int(m.group(3))
    return None


def frames(path):
    with open(path, newline="") as f:
        return [dict(scene=r["scene"], ms=float(r["ms_since_launch"]), work=float(r["work_ms"]), cpu=float(r["cpu_ms"]),
                     thread=float(r["thread_cpu_ms"])) for r in csv.DictReader(f)]


def pct(values, p):
    if not values:
        return math.nan
    s = sorted(values)
    return s[min(max(math.ceil(p * len(s)) - 1, 0), len(s) - 1)]


def phase(rows, scene, start, end=math.inf):
    return [r for r in rows if (scene is None or r["scene"] == scene) and start + SETTLE_MS <= r["ms"] < end]


def fig(v, digits=0):
    return "-" if v is None or (isinstance(v, float) and math.isnan(v)) else f"{v:.{digits}f}"


def verdict(value, target):
    if value is None or math.isnan(value):
        return "not measured"
    return "ok" if value < target else "OVER"


main = stats_lines("main.out")
bare = stats_lines("bare.out")
rows = frames(work / "main" / "frames.csv")
bare_rows = frames(work / "bare.csv")

title_at = milestone(main, r"scene TitleScene first drawn (\d+) ms after launch")
menu_at = milestone(main, r"scene GameScene first drawn (\d+) ms after launch")
ready_at = milestone(main, r"tappable TitleCanvas/touchButtonObject from (\d+) ms after launch")
bare_first = milestone(bare, r"scene Bare first drawn (\d+) ms after launch")
tap_list = taps(main)
start_tap = next((t for t, s in tap_list if s == "TitleScene"), None)
tap_to_menu = menu_at - start_tap if menu_at is not None and start_tap is not None else None
launch_to_menu = ready_at + tap_to_menu if ready_at is not None and tap_to_menu is not None else None

launch_titles = [title_at] + [milestone(stats_lines(f"launch{n}.out"), r"scene TitleScene first drawn (\d+) ms after launch")
                              for n in range(2, launches + 1)]
launch_titles = [t for t in launch_titles if t is not None]
launch_ready = [ready_at] + [milestone(stats_lines(f"launch{n}.out"), r"tappable TitleCanvas/touchButtonObject from (\d+) ms after launch")
                             for n in range(2, launches + 1)]
launch_ready = [t for t in launch_ready if t is not None]
title_median = pct(launch_titles, 0.5) if launch_titles else None

title_rows = phase(rows, "TitleScene", title_at or 0, start_tap or math.inf)
menu_start = tap_list[1][0] if attend and len(tap_list) > 1 else (menu_at or math.inf)
menu_rows = phase(rows, "GameScene", menu_start)
ref_rows = phase(bare_rows, None, bare_first or 0)
mem, mem_at, mem_peak = memory(main) or (None, None, None)
bare_mem, bare_mem_at, _ = memory(bare) or (None, None, None)


def all_runs(values):
    return f" ({len(values)} launches: {' '.join(fig(v) for v in values)})" if len(values) > 1 else ""


print("Shell window benchmark: the game's 540x960 window under Xvfb (Mesa's software renderer), its own server on a free")
print("local port, a fresh data folder; the reference is a bare Raylib window of the same size drawing nothing, this run.")
print()
w = 50
print(f"{'figure':<{w}} {'game':>22} {'bare window':>14}   target")
print(f"{'launch -> title on screen, ms':<{w}} {fig(title_median):>22} {fig(bare_first):>14}   < {TITLE_TARGET_MS}: {verdict(title_median, TITLE_TARGET_MS)}{all_runs(launch_titles)}")
print(f"{'launch -> start takes taps (sign-in done), ms':<{w}} {fig(pct(launch_ready, 0.5) if launch_ready else None):>22} {'':>14}{all_runs(launch_ready)}")
print(f"{'tap on start -> main menu drawn, ms':<{w}} {fig(tap_to_menu):>22}")
print(f"{'launch -> main menu, start tapped when shown, ms':<{w}} {fig(launch_to_menu):>22}")


def cpu_row(label, sel, key, target=None):
    g_med, g_p99 = pct([r[key] for r in sel], 0.5), pct([r[key] for r in sel], 0.99)
    b_med, b_p99 = pct([r[key] for r in ref_rows], 0.5), pct([r[key] for r in ref_rows], 0.99)
    tail = ""
    if target is not None:
        tail = f"   < {target:g}: median {verdict(g_med, target)}, p99 {verdict(g_p99, target)}"
    print(f"{label:<{w}} {fig(g_med, 2) + ' / ' + fig(g_p99, 2):>22} {fig(b_med, 2) + ' / ' + fig(b_p99, 2):>14}{tail}")


print()
print(f"per frame, median / 99th percentile, ms ({len(title_rows)} title frames, {len(menu_rows)} menu frames, "
      f"{len(ref_rows)} bare frames; each phase's first second left out)")
cpu_row("CPU, game thread: title's 19-line board", title_rows, "thread", CPU_TARGET_MS)
cpu_row("CPU, game thread: main menu", menu_rows, "thread", CPU_TARGET_MS)
cpu_row("CPU, whole process: title's 19-line board", title_rows, "cpu")
cpu_row("CPU, whole process: main menu", menu_rows, "cpu")
cpu_row("work in wall time: title's 19-line board", title_rows, "work")
cpu_row("work in wall time: main menu", menu_rows, "work")
print()
mem_label = f"resident memory at {fig(mem_at)} s / {fig(bare_mem_at)} s, MB"
print(f"{mem_label:<{w}} {fig(mem):>22} {fig(bare_mem):>14}   < {MEMORY_TARGET_MB}: {verdict(mem, MEMORY_TARGET_MB)} (game's peak {fig(mem_peak)} MB)")
print()
print("game thread: the frame's update and draw submission on the thread that runs the game; whole process: also the")
print("software renderer's raster threads, the runtime's and the network's, over the same span (a GPU takes most of that")
print("raster work on a player's machine). Work in wall time includes waiting for the renderer at the buffer swap.")
if not attend:
    print("no attendance popup showed on this first start; the menu was measured as it came")

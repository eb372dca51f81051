"""Prints the shell benchmark's figures from the files bench/shell/run.sh collected (usage: report.py WORK LAUNCHES ATTEND)."""
import csv
import math
import re
import sys
from pathlib import Path

work = Path(sys.argv[1])
launches = int(sys.argv[2])
attend = sys.argv[3] == "yes"

TITLE_TARGET_MS = 2000
CPU_TARGET_MS = 4.0
MEMORY_TARGET_MB = 200
# Each phase's first second is left out: the scene's build, first glyphs and textures are start-up, not its frames.
SETTLE_MS = 1000


def stats_lines(name):
    path = work / name
    if not path.exists():
        return []
    return [l[len("stats: "):] for l in path.read_text(errors="replace").splitlines() if l.startswith("stats: ")]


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


def memory_parts(lines):
    for l in lines:
        if l.startswith("resident memory") and "; " in l:
            return {m.group(1).strip(): int(m.group(2)) for m in re.finditer(r"([a-z -]+?) (\d+) MB", l.split("; ", 1)[1])}
    return {}


def frames(path):
    with open(path, newline="") as f:
        return [dict(scene=r["scene"], ms=float(r["ms_since_launch"]), work=float(r["work_ms"]), cpu=float(r["cpu_ms"]),
                     thread=float(r["thread_cpu_ms"])) for r in csv.DictReader(f)]


def pct(values, p):
    values = [v for v in values if v is not None]
    if not values:
        return None
    s = sorted(values)
    return s[min(max(math.ceil(p * len(s)) - 1, 0), len(s) - 1)]


def phase(rows, scene, start, end=math.inf):
    return [r for r in rows if (scene is None or r["scene"] == scene) and start + SETTLE_MS <= r["ms"] < end]


def fig(v, digits=0):
    return "-" if v is None or (isinstance(v, float) and math.isnan(v)) else f"{v:.{digits}f}"


def verdict(value, target):
    if value is None:
        return "not measured"
    return "ok" if value < target else "OVER"


def minus(a, b):
    return a - b if a is not None and b is not None else None


class FirstStart:
    """One first start's milestones. The ads consent a first start asks before the title is answered by the script a
    moment after it shows: that wait is the player's, so it is taken out of the times after it."""

    def __init__(self, name):
        lines = stats_lines(f"{name}.out")
        self.logo = milestone(lines, r"scene LogoScene first drawn (\d+) ms after launch")
        consent_ready = milestone(lines, r"takes taps AdsConsentPrompt/card/allowBtn from (\d+) ms after launch")
        consent_tap = next((t for t, s in taps(lines) if s == "LogoScene"), None)
        self.consent_wait = minus(consent_tap, consent_ready) or 0
        self.consent_to_title = minus(milestone(lines, r"scene TitleScene first drawn (\d+) ms after launch"), consent_tap)
        self.title_drawn = milestone(lines, r"scene TitleScene first drawn (\d+) ms after launch")
        self.title = minus(self.title_drawn, self.consent_wait)
        self.start_ready = minus(milestone(lines, r"takes taps TitleCanvas/touchButtonObject from (\d+) ms after launch"), self.consent_wait)
        self.start_tap = next((t for t, s in taps(lines) if s == "TitleScene"), None)
        self.menu_drawn = milestone(lines, r"scene GameScene first drawn (\d+) ms after launch")
        self.tap_to_menu = minus(self.menu_drawn, self.start_tap)
        self.taps = taps(lines)
        self.lines = lines


main = FirstStart("main")
starts = [main] + [FirstStart(f"launch{n}") for n in range(2, launches + 1)]
bare = stats_lines("bare.out")
rows = frames(work / "main" / "frames.csv")
bare_rows = frames(work / "bare.csv")
bare_first = milestone(bare, r"scene Bare first drawn (\d+) ms after launch")

title_ms = pct([s.title for s in starts], 0.5)
ready_ms = pct([s.start_ready for s in starts], 0.5)
launch_to_menu = ready_ms + main.tap_to_menu if ready_ms is not None and main.tap_to_menu is not None else None

title_rows = phase(rows, "TitleScene", main.title_drawn or 0, main.start_tap or math.inf)
menu_taps = [t for t, s in main.taps if s == "GameScene"]
menu_start = menu_taps[0] if attend and menu_taps else (main.menu_drawn or math.inf)
menu_rows = phase(rows, "GameScene", menu_start)
ref_rows = phase(bare_rows, None, bare_first or 0)
mem, mem_at, mem_peak = memory(main.lines) or (None, None, None)
bare_mem, bare_mem_at, _ = memory(bare) or (None, None, None)


def runs(values):
    values = [v for v in values if v is not None]
    return f" ({len(values)} first starts: {' '.join(fig(v) for v in values)})" if len(values) > 1 else ""


w = 50
print("Shell window benchmark: the game's 540x960 window under Xvfb (Mesa's software renderer), its own server on a free")
print("local port, a fresh data folder each start; the reference is a bare Raylib window of the same size drawing nothing.")
print()
print(f"{'figure':<{w}} {'game':>22} {'bare window':>14}   target")
if any(s.logo is not None for s in starts):
    print(f"{'launch -> logo on screen, ms':<{w}} {fig(pct([s.logo for s in starts], 0.5)):>22} {fig(bare_first):>14}{runs([s.logo for s in starts])}")
    print(f"{'ads consent answered -> title drawn, ms':<{w}} {fig(pct([s.consent_to_title for s in starts], 0.5)):>22} {'':>14}{runs([s.consent_to_title for s in starts])}")
    bare_col = ""
else:
    bare_col = fig(bare_first)
print(f"{'launch -> title on screen, ms':<{w}} {fig(title_ms):>22} {bare_col:>14}   < {TITLE_TARGET_MS}: {verdict(title_ms, TITLE_TARGET_MS)}{runs([s.title for s in starts])}")
print(f"{'launch -> start takes taps (sign-in done), ms':<{w}} {fig(ready_ms):>22} {'':>14}{runs([s.start_ready for s in starts])}")
print(f"{'tap on start -> main menu drawn, ms':<{w}} {fig(main.tap_to_menu):>22}")
print(f"{'launch -> main menu, start tapped when shown, ms':<{w}} {fig(launch_to_menu):>22}")


def cpu_row(label, sel, key, target=None):
    g_med, g_p99 = pct([r[key] for r in sel], 0.5), pct([r[key] for r in sel], 0.99)
    b_med, b_p99 = pct([r[key] for r in ref_rows], 0.5), pct([r[key] for r in ref_rows], 0.99)
    tail = f"   < {target:g}: median {verdict(g_med, target)}, p99 {verdict(g_p99, target)}" if target is not None else ""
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
parts, bare_parts = memory_parts(main.lines), memory_parts(bare)
for k in parts:
    print(f"{'  ' + k + ', MB':<{w}} {fig(parts.get(k)):>22} {fig(bare_parts.get(k)):>14}")
print()
print("game thread: the frame's update and draw submission on the thread that runs the game; whole process: also the")
print("software renderer's raster threads, the runtime's and the network's, over the same span (a GPU takes most of that")
print("raster work on a player's machine). Work in wall time includes waiting for the renderer at the buffer swap.")
if any(s.consent_wait for s in starts):
    print("The script answers the ads consent a moment after it shows; that wait is taken out of the times after it.")
if not attend:
    print("No attendance popup showed on this first start; the menu was measured as it came.")

"""Prints the match benchmark's figures (usage: match_report.py WORK SECONDS SIZE...): per window size, the frames of
the match phase (from one second after the mouse came to rest over the board to the end), median and 99th percentile
of the game thread's and the process's CPU and of the work in wall time, and the resident memory when the window closed."""
import csv
import re
import sys
from pathlib import Path

work = Path(sys.argv[1])
seconds = float(sys.argv[2])
sizes = sys.argv[3:]


def pct(values, p):
    values = sorted(values)
    if not values:
        return float("nan")
    k = (len(values) - 1) * p / 100
    lo = int(k)
    hi = min(lo + 1, len(values) - 1)
    return values[lo] + (values[hi] - values[lo]) * (k - lo)


rows = []
for size in sizes:
    with open(work / size / "frames.csv", newline="") as f:
        frames = [dict(ms=float(r["ms_since_launch"]), work=float(r["work_ms"]), cpu=float(r["cpu_ms"]),
                       thread=float(r["thread_cpu_ms"]), scene=r["scene"]) for r in csv.DictReader(f)]
    end = frames[-1]["ms"]
    # the phase: the last SECONDS of the run, its first second left out (the ghost's first frames)
    phase = [fr for fr in frames if end - (seconds - 1) * 1000 <= fr["ms"] <= end - 200 and fr["scene"] == "GameScene"]
    out = (work / (size + ".out")).read_text(errors="replace")
    m = re.search(r"stats: resident memory (\d+) MB .*?peak (\d+) MB; (.*)", out)
    mem = f"{m.group(1)} MB (peak {m.group(2)} MB; {m.group(3)})" if m else "n/a"
    rows.append((size, len(phase), pct([f["thread"] for f in phase], 50), pct([f["thread"] for f in phase], 99),
                 pct([f["cpu"] for f in phase], 50), pct([f["cpu"] for f in phase], 99),
                 pct([f["work"] for f in phase], 50), pct([f["work"] for f in phase], 99), mem))

print("engine match screen, 19 lines, one exchange played, mouse resting over the board (Xvfb, software renderer)")
print(f"{'window':>10} {'frames':>7} {'game thread CPU ms p50/p99':>28} {'process CPU ms p50/p99':>24} {'work ms p50/p99':>18}  resident memory at close")
for size, n, t50, t99, c50, c99, w50, w99, mem in rows:
    layout = "landscape" if size == "1280x800" else "portrait"
    print(f"{size:>10} {n:>7} {t50:>13.2f} / {t99:<12.2f} {c50:>10.2f} / {c99:<11.2f} {w50:>8.2f} / {w99:<7.2f}  {mem}  ({layout})")
print("Leaves out: the start-up, the menu and the options screen; frames while the engine thinks; the GPU (Mesa's software")
print("renderer runs on the process's own threads, so it is in the process CPU).")

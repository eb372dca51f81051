#!/usr/bin/env bash
# Start-up and shell figures in the real window under Xvfb: time from launch to the logo, the title and the main
# menu; CPU per frame (median, 99th percentile) on the title's 19-line demonstration board and on the main menu;
# resident memory after a minute on the main menu. The desktop's own check screen, run the same way in the same
# invocation, is the reference floor for the per-frame figures.
#
#   bench/shell/startup.sh [--menu-seconds N] [--title-seconds N]
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
GAME="$ROOT/src/Desktop/bin/Release/net10.0/GoGame.dll"
MENU_SECONDS=60
TITLE_SECONDS=12
while [ $# -gt 0 ]; do
  case "$1" in
    --menu-seconds) MENU_SECONDS=$2; shift 2 ;;
    --title-seconds) TITLE_SECONDS=$2; shift 2 ;;
    *) echo "usage: $0 [--menu-seconds N] [--title-seconds N]" >&2; exit 2 ;;
  esac
done

(cd "$ROOT" && dotnet build src/Desktop/Desktop.csproj -c Release -v quiet -nologo >/dev/null)
WORK="$(mktemp -d /tmp/bench-shell.XXXXXX)"
trap 'rm -rf "$WORK"' EXIT

# Reference: the desktop's check screen for as many frames as the title gets.
REF_FRAMES=$(( TITLE_SECONDS * 60 ))
xvfb-run -a dotnet "$GAME" --data-dir "$WORK/ref" --no-server --scene DesktopCheck \
  --screenshot "$WORK/ref.png" --frames "$REF_FRAMES" --stats "$WORK/ref.csv" >"$WORK/ref.out" 2>&1

# The game from its start scene: the ads consent answered, the title shown while sign-in runs, start, then the
# main menu for a minute (the day's attendance notice closed with the back key).
cat >"$WORK/steps.txt" <<EOF
frames 5
tap AdsConsentPrompt/card/allowBtn
wait $TITLE_SECONDS
tap TitleCanvas/touchButtonObject
wait 3
key back
wait $MENU_SECONDS
quit
EOF
xvfb-run -a dotnet "$GAME" --data-dir "$WORK/game" --scene LogoScene --script "$WORK/steps.txt" \
  --stats "$WORK/game.csv" >"$WORK/game.out" 2>&1 || { cat "$WORK/game.out" >&2; exit 1; }

python3 - "$WORK" "$MENU_SECONDS" <<'PY'
import csv, sys, re
work = sys.argv[1]

def load(name):
    rows = list(csv.DictReader(open(f"{work}/{name}.csv")))
    return rows

def pct(v, p):
    v = sorted(v)
    if not v: return float("nan")
    i = max(0, min(len(v) - 1, -(-int(p * len(v) * 1000) // 1000) - 1))
    return v[i]

def per_scene(rows, scene, skip=30):
    r = [x for x in rows if x["scene"] == scene][skip:]  # the first frames of a scene load it
    return [float(x["cpu_ms"]) for x in r], [float(x["work_ms"]) for x in r]

ref = load("ref"); game = load("game")
first = {}
for x in game:
    first.setdefault(x["scene"], float(x["ms_since_launch"]))
last_title = max((float(x["ms_since_launch"]) for x in game if x["scene"] == "TitleScene"), default=float("nan"))
mem = re.search(r"stats: resident memory (\d+) MB, peak (\d+) MB", open(f"{work}/game.out").read())

print("start-up (ms after launch)        figure    target")
print(f"  logo first drawn              {first.get('LogoScene', float('nan')):8.0f}")
print(f"  title first drawn             {first.get('TitleScene', float('nan')):8.0f}    2000 (includes the ads consent tap at frame 5)")
print(f"  main menu after start         {first.get('GameScene', float('nan')) - last_title:8.0f}          (last title frame to first menu frame)")
print()
print("CPU per frame (ms)               median       p99    work median   work p99")
for label, rows, scene in (("reference: desktop check", ref, "DesktopCheck"),
                           ("title, 19-line demo board", game, "TitleScene"),
                           ("main menu", game, "GameScene")):
    cpu, work_ms = per_scene(rows, scene)
    print(f"  {label:28s} {pct(cpu, .5):8.2f}  {pct(cpu, .99):8.2f}    {pct(work_ms, .5):8.2f}   {pct(work_ms, .99):8.2f}   ({len(cpu)} frames)")
print("  target: under 4 ms of CPU per frame")
print()
if mem:
    print(f"resident memory after {sys.argv[2]} s on the main menu: {mem.group(1)} MB, peak {mem.group(2)} MB   target: under 200 MB")
PY

#!/usr/bin/env bash
# The engine match screen's frame cost and memory in a tall (540x960) and a wide (1280x800, landscape layout) window,
# measured in the same run under Xvfb with a game server of its own. Each window: a first start to the main menu,
# the match options, an even game on 19 lines, one stone placed with the mouse (click, click) and the engine's
# answer, then the mouse resting over an empty point (its ghost shown) for --seconds S (30).
#
#   bash bench/shell/match.sh [--no-build] [--keep] [--seconds S]
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
GAME="$ROOT/src/Desktop/bin/Release/net10.0/GoGame.dll"
SERVER="$ROOT/src/Server/bin/Release/net10.0/GoServer.dll"
XVFB_ARGS="-screen 0 1600x1200x24"
seconds=30 build=1 keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --no-build) build=0 ;;
    --keep) keep=1 ;;
    --seconds) seconds=$2; shift ;;
    -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option \"$1\" (see --help)" >&2; exit 2 ;;
  esac
  shift
done
[[ "$seconds" =~ ^[0-9]+$ ]] && [ "$seconds" -ge 5 ] || { echo "--seconds needs a whole number of at least 5" >&2; exit 2; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (scripts/setup.sh installs xvfb)" >&2; exit 2; }
if [ "$build" = 1 ]; then
  for p in src/Server/Server.csproj src/Desktop/Desktop.csproj; do
    (cd "$ROOT" && dotnet build "$p" -c Release -v quiet -nologo >/dev/null) || { echo "build of $p failed" >&2; exit 1; }
  done
fi
for f in "$GAME" "$SERVER"; do [ -f "$f" ] || { echo "not built: $f (run without --no-build)" >&2; exit 1; }; done

source "$ROOT/bench/shell/server.sh"
start_bench_server match-bench

cat >"$WORK/steps.txt" <<STEPS
wait 3
tap AdsConsentPrompt/card/allowBtn
wait 4
tap TitleCanvas/touchButtonObject
wait 4
tap AttendPopup/confirmBtn
wait 1
tap MainMenu/safeArea/buttons/battleBtn
wait 0.5
tap MainMenu/safeArea/buttons/battleRow/aiBtn
wait 1
tap AiTitleCanvas/safeArea/typeRow/typeSelector/rightBtn
wait 0.3
tap AiTitleCanvas/safeArea/startBtn
wait 2
tap PlayWithAIMainCanvas/boardStone19/stones/row3/col15
tap PlayWithAIMainCanvas/boardStone19/stones/row3/col15
wait 6
hover PlayWithAIMainCanvas/boardStone19/stones/row9/col9
wait $seconds
quit
STEPS

for size in 540x960 1280x800; do
  echo "match benchmark: $size ($((seconds + 26)) s) ..." >&2
  mkdir -p "$WORK/$size"
  xvfb-run -a -s "$XVFB_ARGS" dotnet "$GAME" --data-dir "$WORK/$size/data" --server "$URL" --size "$size" \
    --stats "$WORK/$size/frames.csv" --script "$WORK/steps.txt" >"$WORK/$size.out" 2>"$WORK/$size.err" \
    || { echo "the $size run failed:" >&2; tail -20 "$WORK/$size.err" >&2; exit 1; }
done
python3 "$ROOT/bench/shell/match_report.py" "$WORK" "$seconds" 540x960 1280x800

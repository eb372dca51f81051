#!/usr/bin/env bash
# The shell's window benchmark: the real game window under Xvfb, a fresh data folder and its own game server on a
# free port. Prints the start-up times, CPU per frame on the title's demonstration board and on the main menu,
# and the resident memory after about a minute, beside a bare Raylib window of the same size measured in the
# same run and the team's targets.
#
#   bash bench/shell/run.sh [--quick] [--no-build] [--keep] [--title-seconds S] [--menu-seconds S] [--launches N]
#
# --quick: about 20 s instead of 2.5 min (shorter phases, fewer launches; the memory figure is then not "after a minute").
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
GAME="$ROOT/src/Desktop/bin/Release/net10.0/GoGame.dll"
SERVER="$ROOT/src/Server/bin/Release/net10.0/GoServer.dll"
BARE="$ROOT/bench/shell/BareWindow/bin/Release/net10.0/BareWindow.dll"
SIZE=540x960
XVFB_ARGS="-screen 0 1280x1024x24"

title_s=10 menu_s=48 launches=3 build=1 keep=0
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) title_s=5 menu_s=8 launches=1 ;;
    --no-build) build=0 ;;
    --keep) keep=1 ;;
    --title-seconds) title_s=$2; shift ;;
    --menu-seconds) menu_s=$2; shift ;;
    --launches) launches=$2; shift ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "unknown option \"$1\" (see --help)" >&2; exit 2 ;;
  esac
  shift
done
for v in "$title_s" "$menu_s" "$launches"; do
  [[ "$v" =~ ^[0-9]+$ ]] || { echo "the seconds and launches are whole numbers, not \"$v\"" >&2; exit 2; }
done
[ "$title_s" -ge 3 ] || { echo "--title-seconds needs at least 3: the start takes taps only once sign-in is done" >&2; exit 2; }
command -v xvfb-run >/dev/null || { echo "xvfb-run is missing (scripts/setup.sh installs xvfb)" >&2; exit 2; }

if [ "$build" = 1 ]; then
  for p in src/Server/Server.csproj src/Desktop/Desktop.csproj bench/shell/BareWindow/BareWindow.csproj; do
    (cd "$ROOT" && dotnet build "$p" -c Release -v quiet -nologo >/dev/null) || { echo "build of $p failed" >&2; exit 1; }
  done
fi
for f in "$GAME" "$SERVER" "$BARE"; do [ -f "$f" ] || { echo "not built: $f (run without --no-build)" >&2; exit 1; }; done

source "$ROOT/bench/shell/server.sh"
# The server as a player's machine runs it, on its own port and data folder.
start_bench_server shell-bench

# run_game NAME ARGS...: the game in its own virtual display with a fresh data folder; stdout in NAME.out.
run_game() {
  local name=$1; shift
  mkdir -p "$WORK/$name"
  set +e
  GOGAME_STATS_WATCH="AdsConsentPrompt/card/allowBtn;TitleCanvas/touchButtonObject" \
    xvfb-run -a -s "$XVFB_ARGS" dotnet "$GAME" --data-dir "$WORK/$name/data" --server "$URL" --size "$SIZE" \
    --stats "$WORK/$name/frames.csv" "$@" >"$WORK/$name.out" 2>"$WORK/$name.err"
  local rc=$?
  set -e
  return $rc
}

# first_start NAME AFTER_TITLE: a first start from the game's own start scene. The ads consent that a first start
# asks before the title is answered a second after launch; AFTER_TITLE says what follows (the steps files below).
# A step for a popup that did not show (the consent, the attendance reward) is dropped and the start run again.
first_start() {
  local name=$1 after=$2 consent=yes attend=yes
  for _ in 1 2 3; do
    {
      if [ $consent = yes ]; then echo "wait 1"; echo "tap AdsConsentPrompt/card/allowBtn"; fi
      if [ "$after" = menu ]; then
        # The title with its demonstration board, the start tapped, the first day's attendance reward closed,
        # then the main menu until about a minute after launch.
        echo "wait $title_s"
        echo "tap TitleCanvas/touchButtonObject"
        echo "wait 2"
        if [ $attend = yes ]; then echo "tap AttendPopup/confirmBtn"; fi
        echo "wait $menu_s"
      else
        # Until the title's start takes taps.
        echo "wait 4"
      fi
    } >"$WORK/steps-$name.txt"
    rm -rf "${WORK:?}/$name"
    run_game "$name" --script "$WORK/steps-$name.txt" && { echo "$attend" >"$WORK/$name.attend"; return 0; }
    if grep -q '"tap AdsConsentPrompt' "$WORK/$name.err" && [ $consent = yes ]; then consent=no
    elif grep -q '"tap AttendPopup' "$WORK/$name.err" && [ $attend = yes ]; then attend=no
    else break
    fi
  done
  echo "the first start \"$name\" failed:" >&2; tail -20 "$WORK/$name.err" >&2
  return 1
}

echo "shell benchmark: main run (about $((title_s + menu_s + 5)) s) ..." >&2
first_start main menu || exit 1
# More launches for the start-up time alone.
for n in $(seq 2 "$launches"); do
  first_start "launch$n" title || exit 1
done

# The reference: the same window drawing nothing, for as long as the main run.
ref_s=$(awk -F, 'NR>1 {t=$3} END {printf "%d", t/1000 + 0.5}' "$WORK/main/frames.csv")
echo "shell benchmark: bare window ($ref_s s) ..." >&2
xvfb-run -a -s "$XVFB_ARGS" dotnet "$BARE" --stats "$WORK/bare.csv" --seconds "$ref_s" --size "$SIZE" >"$WORK/bare.out" 2>"$WORK/bare.err" \
  || { echo "the bare window failed:" >&2; cat "$WORK/bare.err" >&2; exit 1; }

python3 "$ROOT/bench/shell/report.py" "$WORK" "$launches" "$(cat "$WORK/main.attend")"

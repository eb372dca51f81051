#!/usr/bin/env bash
# Fault run: kill -9 the server during a 64-connection coin/save load, restart it on the same store, and check that
# every change the server confirmed is in the ledger and that every count equals the sum of its ledger.
# Usage: bash bench/server/fault.sh [seconds before the kill]
source "$(dirname "$0")/common.sh"
KILL_AFTER=${1:-5}
build_server
WORK=$(mktemp -d /tmp/go-fault.XXXXXX)
PORT=$(free_port)
start_server "$WORK/data" "$PORT" "$WORK/server.log"
make_tokens "$PORT" 64 "$WORK/tokens" 1
echo "fault run: 64 connections of coin/save (one account each), kill -9 after ${KILL_AFTER}s"
BENCH_KIND=coin_save BENCH_TOKENS="$WORK/tokens" BENCH_CONFIRMED="$WORK/confirmed" \
  wrk -t64 -c64 -d$((KILL_AFTER + 3))s -s "$ROOT/bench/server/form.lua" "http://127.0.0.1:$PORT" >"$WORK/wrk.log" 2>&1 &
WRK_PID=$!
CLEAN_PIDS+=("$WRK_PID")
sleep "$KILL_AFTER"
kill -9 "$SERVER_PID"
wait "$SERVER_PID" 2>/dev/null || true
echo "server killed"
wait "$WRK_PID" || true
# The killed process's address may take a moment to be free again.
for attempt in 1 2 3; do
  start_server "$WORK/data" "$PORT" "$WORK/server.log" && break
  [ "$attempt" -lt 3 ] || exit 1
  sleep 1
done
echo "server restarted"
kill "$SERVER_PID"; wait "$SERVER_PID" 2>/dev/null || true

cat "$WORK"/confirmed.* 2>/dev/null | sort -u >"$WORK/confirmed.all"
confirmed=$(wc -l <"$WORK/confirmed.all")
# The ledger lies in the economy files beside the main file, each account's in one of them.
for f in "$WORK"/data/goserver.db.economy*; do
  case "$f" in *-wal|*-shm) continue ;; esac
  sqlite3 "$f" "SELECT request_id FROM ledger_rows WHERE request_id IS NOT NULL"
done | sort -u >"$WORK/ledger.ids"
missing=$(comm -23 "$WORK/confirmed.all" "$WORK/ledger.ids" | wc -l)
rows=$(wc -l <"$WORK/ledger.ids")
echo "confirmed changes: $confirmed   ledger rows with a request id: $rows   confirmed but missing from the ledger: $missing"
ledger=$(dotnet "$DLL" check-ledger --data-dir "$WORK/data" 2>&1) && lok=1 || lok=0
echo "$ledger"
if [ "$missing" -eq 0 ] && [ "$confirmed" -gt 0 ] && [ "$lok" -eq 1 ]; then
  echo "RESULT: every confirmed change is in the ledger and every count equals its ledger sum"
else
  echo "RESULT: FAILED"; exit 1
fi

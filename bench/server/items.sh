#!/usr/bin/env bash
# Throughput of coin/get, coin/save, game/save and game/get at 64 connections beside the bare endpoint of the same server,
# in the same run. Usage: bash bench/server/items.sh [seconds] [sqlite|postgres]
# For postgres set GOSERVER_Database__ConnectionString (an Npgsql connection string to an empty database).
source "$(dirname "$0")/common.sh"
SECS=${1:-10}
PROVIDER=${2:-sqlite}
build_server
WORK=$(mktemp -d /tmp/go-bench.XXXXXX)
PORT=$(free_port)
export GOSERVER_Database__Provider=$PROVIDER
start_server "$WORK/data" "$PORT" "$WORK/server.log"
if [ "$PROVIDER" = sqlite ]; then
  # The write-ahead log's largest size over the whole run, sampled ten times a second.
  (peak=0; while kill -0 "$SERVER_PID" 2>/dev/null; do
     s=$(stat -c %s "$WORK/data/goserver.db-wal" 2>/dev/null || echo 0)
     if [ "$s" -gt "$peak" ]; then peak=$s; echo "$peak" >"$WORK/log-peak"; fi
     sleep 0.1
   done) &
  CLEAN_PIDS+=("$!")
fi
make_tokens "$PORT" 64 "$WORK/tokens" 1
echo "server benchmark: $PROVIDER, 64 connections, 8 threads, ${SECS}s each, $(nproc) cores"
# Warm every path first, so that the runtime's tiered compilation has settled before anything is measured.
for k in bare coin_get coin_save game_save game_get; do run_wrk warmup "$k" "$PORT" "$WORK/tokens" -t8 -c64 -d3s >/dev/null; done
declare -A R P
for k in bare coin_get coin_save game_save game_get bare2; do
  kind=${k%2}
  run_wrk "$k" "$kind" "$PORT" "$WORK/tokens" -t8 -c64 -d"${SECS}s"
  R[$k]=$RPS; P[$k]=$P99_MS
done
echo
echo "path        req/s        p99 ms    ratio to bare (target >= 0.50)"
base=$(awk -v a="${R[bare]}" -v b="${R[bare2]}" 'BEGIN{printf "%.2f", (a+b)/2}')
for k in coin_get coin_save game_save game_get; do
  ratio=$(awk -v x="${R[$k]}" -v b="$base" 'BEGIN{printf "%.2f", x/b}')
  printf "%-10s %10s %12s    %s\n" "$k" "${R[$k]}" "${P[$k]}" "$ratio"
done
printf "%-10s %10s %12s    (mean of the bare runs before and after)\n" bare "$base" "${P[bare]}"
if [ -f "$WORK/log-peak" ]; then
  awk -v b="$(cat "$WORK/log-peak")" -v l="${GOSERVER_Database__SqliteLogLimitMegabytes:-64}" \
    'BEGIN{printf "SQLite write-ahead log: peak %.1f MB over the run (brought back to %d MB once past it)\n", b/1048576, l}'
fi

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
  # The largest write-ahead log (the main file's or an economy file's) over the whole run, sampled ten times a second.
  (peak=0; while kill -0 "$SERVER_PID" 2>/dev/null; do
     s=$(stat -c %s "$WORK"/data/goserver.db*-wal 2>/dev/null | sort -n | tail -1); s=${s:-0}
     if [ "$s" -gt "$peak" ]; then peak=$s; echo "$peak" >"$WORK/log-peak"; fi
     sleep 0.1
   done) &
  CLEAN_PIDS+=("$!")
fi
make_tokens "$PORT" 64 "$WORK/tokens" 1
echo "server benchmark: $PROVIDER, 64 connections, 8 threads, ${SECS}s each, $(nproc) cores"
# Warm every path first, so that the runtime's tiered compilation has settled before anything is measured.
for k in bare coin_get coin_save game_save game_get; do run_wrk warmup "$k" "$PORT" "$WORK/tokens" -t8 -c64 -d3s >/dev/null; done
# The server's own CPU time (user and system, all threads) over a run: a figure other work on the machine moves far
# less than requests per second.
cpu_ticks() { awk '{print $14 + $15}' "/proc/$SERVER_PID/stat"; }
TCK=$(getconf CLK_TCK)
# Before each path: until the server's work left by the path before (checkpoints of the logs it grew, ledger moves)
# is done, so that a path is not measured paying for another's (the server below 5% of a core for half a second;
# at most 20 s). The wait is printed.
settle() {
  local t0 a b waited=0
  t0=$(date +%s%N)
  a=$(cpu_ticks)
  while [ "$waited" -lt 40 ]; do
    sleep 0.5; waited=$((waited + 1))
    b=$(cpu_ticks)
    if [ $(( (b - a) * 100 )) -lt $(( TCK * 5 / 2 )) ]; then break; fi
    a=$b
  done
  SETTLED_MS=$(( ($(date +%s%N) - t0) / 1000000 ))
}
declare -A R P C S
for k in bare coin_get coin_save game_save game_get bare2; do
  kind=${k%2}
  settle; S[$k]=$SETTLED_MS
  c0=$(cpu_ticks)
  run_wrk "$k" "$kind" "$PORT" "$WORK/tokens" -t8 -c64 -d"${SECS}s"
  C[$k]=$(awk -v a="$c0" -v b="$(cpu_ticks)" -v t="$TCK" -v r="$RPS" -v s="$SECS" 'BEGIN{printf "%.1f", (b-a)/t*1e6/(r*s)}')
  R[$k]=$RPS; P[$k]=$P99_MS
done
echo
echo "waited for the server to settle before each path (ms): $(for k in bare coin_get coin_save game_save game_get bare2; do printf '%s %s  ' "$k" "${S[$k]}"; done)"
echo "path        req/s        p99 ms    ratio to bare (target >= 0.50)   server CPU us per request (ratio of bare's to it)"
base=$(awk -v a="${R[bare]}" -v b="${R[bare2]}" 'BEGIN{printf "%.2f", (a+b)/2}')
cbase=$(awk -v a="${C[bare]}" -v b="${C[bare2]}" 'BEGIN{printf "%.1f", (a+b)/2}')
for k in coin_get coin_save game_save game_get; do
  ratio=$(awk -v x="${R[$k]}" -v b="$base" 'BEGIN{printf "%.2f", x/b}')
  cratio=$(awk -v x="${C[$k]}" -v b="$cbase" 'BEGIN{printf "%.2f", b/x}')
  printf "%-10s %10s %12s    %-32s %6s (%s)\n" "$k" "${R[$k]}" "${P[$k]}" "$ratio" "${C[$k]}" "$cratio"
done
printf "%-10s %10s %12s    %-32s %6s\n" bare "$base" "${P[bare]}" "(mean of the bare runs before and after)" "$cbase"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) (other work on the machine moves requests per second; a quiet machine is one below 1)"
if [ -f "$WORK/log-peak" ]; then
  awk -v b="$(cat "$WORK/log-peak")" -v l="${GOSERVER_Database__SqliteLogLimitMegabytes:-64}" \
    'BEGIN{printf "SQLite write-ahead log: peak %.1f MB over the run (the server brings it back to %d MB once past it)\n", b/1048576, l}'
fi

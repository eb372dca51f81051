#!/usr/bin/env bash
# Past one machine: two server processes on one PostgreSQL behind nginx (one address for the clients), a 64-connection
# coin/save load with a request id per change, and one process killed -9 midway. nginx passes a request whose server
# died to the other one (the request id makes that repeat safe). Then: every change a client saw confirmed must be in
# the ledger (lost), no request id may be applied twice (doubled), and every count must equal its ledger sum.
# Both processes start at the same moment on an empty database, so their schema steps race.
# Usage: bash bench/server/two.sh [seconds before the kill] [seconds of load]
# Needs PostgreSQL's server binaries (a throwaway cluster is made) and nginx, which it installs when missing (nginx-light).
source "$(dirname "$0")/common.sh"
KILL_AFTER=${1:-5}
LOAD=${2:-$((KILL_AFTER * 2 + 2))}
if ! command -v nginx >/dev/null; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "installing: nginx-light"
  $SUDO apt-get update -qq || true
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq nginx-light >/dev/null
  command -v nginx >/dev/null || { echo "nginx could not be installed (apt-get install nginx-light)" >&2; exit 2; }
fi
build_server
WORK=$(mktemp -d /tmp/go-two.XXXXXX)
source "$ROOT/scripts/pg-temp.sh"
CLEAN_CMDS+=("pg_temp_stop")
pg_temp_start >/dev/null
[ -n "$GO_TEST_PG" ] || { echo "PostgreSQL could not be started" >&2; exit 2; }
PGPORT=$(echo "$GO_TEST_PG" | sed -n 's/.*Port=\([0-9]*\).*/\1/p')
sql() { psql -h 127.0.0.1 -p "$PGPORT" -U go -d gotwo -At -c "$1"; }
psql -h 127.0.0.1 -p "$PGPORT" -U go -d gotest -qc "CREATE DATABASE gotwo"
export GOSERVER_Database__Provider=postgres
export GOSERVER_Database__ConnectionString="Host=127.0.0.1;Port=$PGPORT;Username=go;Database=gotwo;Maximum Pool Size=40"
export GOSERVER_Proxies__Trusted=127.0.0.1

P1=$(free_port); P2=$(free_port); PN=$(free_port)
launch_server "$WORK/a" "$P1" "$WORK/a.log"; A_PID=$SERVER_PID
launch_server "$WORK/b" "$P2" "$WORK/b.log"; B_PID=$SERVER_PID
wait_health "$P1" "$A_PID" "$WORK/a.log"
wait_health "$P2" "$B_PID" "$WORK/b.log"
steps=$(sql "SELECT COUNT(*) || ' rows, ' || COUNT(DISTINCT version) || ' versions' FROM schema_version")
echo "two servers started at once on an empty database: schema_version $steps"

mkdir -p "$WORK/nginx"
user_line=""; [ "$(id -u)" -eq 0 ] && user_line="user root;"
cat >"$WORK/nginx/nginx.conf" <<CONF
$user_line
worker_processes 2;
daemon off;
pid $WORK/nginx/nginx.pid;
error_log $WORK/nginx/error.log error;
events { worker_connections 4096; }
http {
  log_format up '\$upstream_addr \$status';
  access_log $WORK/nginx/access.log up buffer=64k;
  client_body_temp_path $WORK/nginx/body; proxy_temp_path $WORK/nginx/proxy;
  fastcgi_temp_path $WORK/nginx/fcgi; uwsgi_temp_path $WORK/nginx/uwsgi; scgi_temp_path $WORK/nginx/scgi;
  upstream go { server 127.0.0.1:$P1 max_fails=1 fail_timeout=60s; server 127.0.0.1:$P2 max_fails=1 fail_timeout=60s; keepalive 64; }
  server {
    listen 127.0.0.1:$PN;
    location / {
      proxy_pass http://go;
      proxy_http_version 1.1;
      proxy_set_header Connection "";
      proxy_set_header X-Forwarded-For \$proxy_add_x_forwarded_for;
      # Every change carries a request id, so a POST may go to the other server when its first one died.
      proxy_next_upstream error timeout non_idempotent;
    }
  }
}
CONF
nginx -c "$WORK/nginx/nginx.conf" &
CLEAN_PIDS+=("$!")
for _ in $(seq 50); do curl -sf "http://127.0.0.1:$PN/health" >/dev/null 2>&1 && break; sleep 0.2; done

make_tokens "$PN" 64 "$WORK/tokens" 1
echo "load: 64 connections of coin/save through nginx for ${LOAD}s, kill -9 of one server after ${KILL_AFTER}s"
BENCH_KIND=coin_save BENCH_TOKENS="$WORK/tokens" BENCH_CONFIRMED="$WORK/confirmed" \
  wrk -t64 -c64 -d"${LOAD}s" -s "$ROOT/bench/server/form.lua" "http://127.0.0.1:$PN" >"$WORK/wrk.log" 2>&1 &
WRK_PID=$!
CLEAN_PIDS+=("$WRK_PID")
sleep "$KILL_AFTER"
kill -9 "$A_PID"; wait "$A_PID" 2>/dev/null || true
echo "server on port $P1 killed"
wait "$WRK_PID" || true
kill "$B_PID"; wait "$B_PID" 2>/dev/null || true
kill -QUIT "$(cat "$WORK/nginx/nginx.pid")" 2>/dev/null || true
sleep 1

cat "$WORK"/confirmed.* 2>/dev/null | sort -u >"$WORK/confirmed.all"
sql "SELECT request_id FROM ledger_rows WHERE request_id IS NOT NULL" | sort -u >"$WORK/ledger.ids"
confirmed=$(wc -l <"$WORK/confirmed.all")
lost=$(comm -23 "$WORK/confirmed.all" "$WORK/ledger.ids" | wc -l)
unconfirmed=$(comm -13 "$WORK/confirmed.all" "$WORK/ledger.ids" | wc -l)
doubled=$(sql "SELECT COUNT(*) FROM (SELECT account_id, request_id FROM ledger_rows WHERE request_id IS NOT NULL GROUP BY account_id, request_id HAVING COUNT(*) > 1) d")
echo "answers by server: $(awk '{print $1}' "$WORK/nginx/access.log" | sed 's/,.*//' | sort | uniq -c | awk '{printf "%s %s  ", $2, $1}')"
echo "wrk: $(grep -E 'requests in' "$WORK/wrk.log" | xargs)"
echo "confirmed changes: $confirmed   in the ledger: $(wc -l <"$WORK/ledger.ids")   applied but never answered to the client (in flight at the kill or when the load stopped): $unconfirmed"
echo "lost (confirmed, not in the ledger): $lost   doubled (one request id applied twice): $doubled"
ledger=$(dotnet "$DLL" check-ledger --data-dir "$WORK/a" 2>&1) && lok=1 || lok=0
echo "$ledger"
if [ "$lost" -eq 0 ] && [ "$doubled" -eq 0 ] && [ "$confirmed" -gt 0 ] && [ "$lok" -eq 1 ]; then
  echo "RESULT: 0 lost, 0 doubled, every count equals its ledger sum"
else
  echo "RESULT: FAILED"; exit 1
fi

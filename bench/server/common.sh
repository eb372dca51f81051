# Sourced by the server benchmarks: builds and starts the server on a free port with a fresh data folder,
# and signs accounts in with the same request cipher as the client.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
DLL="$ROOT/src/Server/bin/Release/net10.0/GoServer.dll"
IDP_DLL="$ROOT/src/IdProvider/bin/Release/net10.0/GoIdProvider.dll"
GAME_CODE="com.quorvan.kestro"
AUTH_KEY="${GOSERVER_Auth__RequestKey:-tFuOcK/eQCV1HLQkV4QmudXMmJbyKeXHMIxnuQw6HY0=}"
AUTH_IV="${GOSERVER_Auth__RequestIv:-l1ZKlR4hb8IRWoVcb+Bq/g==}"

build_server() {
  (cd "$ROOT" && dotnet build src/Server/Server.csproj -c Release -v quiet -nologo >/dev/null &&
    dotnet build src/IdProvider/IdProvider.csproj -c Release -v quiet -nologo >/dev/null)
}

# start_provider DATA_DIR PORT LOGFILE: the identity-provider / ad-network stand-in; sets IDP_PID and IDP_URL.
start_provider() {
  local dir=$1 port=$2 log=$3
  dotnet "$IDP_DLL" --urls "http://127.0.0.1:$port" --data-dir "$dir" >>"$log" 2>&1 &
  IDP_PID=$!
  CLEAN_PIDS+=("$IDP_PID")
  IDP_URL="http://127.0.0.1:$port"
  for _ in $(seq 150); do
    curl -sf "$IDP_URL/health" >/dev/null 2>&1 && return 0
    kill -0 $IDP_PID 2>/dev/null || { echo "provider exited:" >&2; tail -5 "$log" >&2; return 1; }
    sleep 0.2
  done
  echo "provider did not answer on port $port" >&2; return 1
}

# A port below the system's ephemeral range (where outgoing connections take theirs), that nothing listens on.
free_port() {
  local p lo
  lo=$(awk '{print $1}' /proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || echo 32768)
  for _ in $(seq 100); do
    p=$(( 10000 + RANDOM % (lo - 10000) ))
    (echo >/dev/tcp/127.0.0.1/$p) 2>/dev/null || { echo $p; return; }
  done
  echo "no free port" >&2; return 1
}

# Everything a script starts is listed here and stopped on exit, whatever variables were set by then (set -u).
CLEAN_PIDS=()
CLEAN_CMDS=()
WORK=""
cleanup() {
  local p
  for p in "${CLEAN_PIDS[@]}"; do kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  for p in "${CLEAN_CMDS[@]}"; do eval "$p" || true; done
  if [ -n "$WORK" ]; then rm -rf "$WORK"; fi
}
trap cleanup EXIT

# launch_server DATA_DIR PORT LOGFILE: runs the server in the background and sets SERVER_PID, without waiting.
launch_server() {
  local dir=$1 port=$2 log=$3
  # Item changes need a reason: accounts are funded by the first-start grant of a table whose coins last a run.
  mkdir -p "$dir"
  sed 's/"BASE_COIN_COUNT": *[0-9]*/"BASE_COIN_COUNT": 2000000000/' "$ROOT/src/Game/data/CommonData.source.json" >"$dir/bench-table.json"
  GOSERVER_Economy__TableFile="${GOSERVER_Economy__TableFile:-$dir/bench-table.json}" \
  GOSERVER_SignIn__JwksUrl="${IDP_URL:-http://127.0.0.1:5081}/jwks.json" GOSERVER_Ads__JwksUrl="${IDP_URL:-http://127.0.0.1:5081}/ads/jwks.json" \
  GOSERVER_BareEndpoint=true \
  GOSERVER_Limits__PerAddressPermits=1000000000 GOSERVER_Limits__PerTokenPermits=1000000000 \
  GOSERVER_Engine__PoolSize=1 GOSERVER_Content__SeedAtStart=false \
    dotnet "$DLL" --urls "http://127.0.0.1:$port" --data-dir "$dir" >>"$log" 2>&1 &
  SERVER_PID=$!
  CLEAN_PIDS+=("$SERVER_PID")
}

# wait_health PORT PID LOGFILE: waits until the server on PORT answers /health (fails when PID exits first).
wait_health() {
  local port=$1 pid=$2 log=$3
  for _ in $(seq 150); do
    curl -sf "http://127.0.0.1:$port/health" >/dev/null 2>&1 && return 0
    kill -0 "$pid" 2>/dev/null || { echo "server exited:" >&2; tail -5 "$log" >&2; return 1; }
    sleep 0.2
  done
  echo "server did not answer on port $port" >&2; return 1
}

# start_server DATA_DIR PORT LOGFILE: runs the server in the background, sets SERVER_PID, waits for /health.
start_server() {
  launch_server "$@"
  wait_health "$2" "$SERVER_PID" "$3"
}

hex() { echo -n "$1" | base64 -d | od -An -tx1 | tr -d ' \n'; }

auth_code() {
  echo -n "$(date +%s)" | openssl enc -aes-256-cbc -K "$(hex "$AUTH_KEY")" -iv "$(hex "$AUTH_IV")" -base64 -A
}

# make_tokens PORT N FILE [FUND]: signs N new guests in, funds each with the first-start coins when FUND is not 0
# (the bench table's 2e9), writes one token per line.
make_tokens() {
  local port=$1 n=$2 file=$3 grant=${4:-0} code tok
  : >"$file"
  code=$(auth_code)
  for i in $(seq "$n"); do
    tok=$(curl -sf "http://127.0.0.1:$port/user/info" --data-urlencode "game_code=$GAME_CODE" --data-urlencode "auth_code=$code" \
      --data-urlencode "platform=guest" --data-urlencode "user_id=bench$(date +%s%N)_$i" | sed -n 's/.*"user_token":"\([^"]*\)".*/\1/p')
    [ -n "$tok" ] || { echo "sign-in failed" >&2; return 1; }
    if [ "$grant" -gt 0 ]; then
      curl -sf "http://127.0.0.1:$port/coin/save" -d "game_code=$GAME_CODE&user_token=$tok&coin_code=coin&coin_amount=0&change_coin=1&coin_memo=bench&reason=first_item" >/dev/null
    fi
    echo "$tok" >>"$file"
  done
}

# run_wrk NAME KIND PORT TOKENS [wrk options...]: prints "NAME requests/s p99" and sets RPS and P99_MS.
run_wrk() {
  local name=$1 kind=$2 port=$3 tokens=$4; shift 4
  local out
  out=$(BENCH_RUN="$name." BENCH_KIND=$kind BENCH_TOKENS=$tokens wrk "$@" --latency -s "$ROOT/bench/server/form.lua" "http://127.0.0.1:$port" 2>&1)
  RPS=$(echo "$out" | awk '/Requests\/sec/ {print $2}')
  local p99; p99=$(echo "$out" | awk '$1=="99%" {print $2}')
  P99_MS=$(to_ms "$p99")
  local errors; errors=$(echo "$out" | awk '/Non-2xx|Socket errors/ {print}' | tr '\n' ' ')
  printf "%-10s %12s req/s   p99 %8s ms   %s\n" "$name" "$RPS" "$P99_MS" "$errors"
}

to_ms() {
  local v=$1
  case "$v" in
    *us) awk -v x="${v%us}" 'BEGIN{printf "%.2f", x/1000}' ;;
    *ms) awk -v x="${v%ms}" 'BEGIN{printf "%.2f", x}' ;;
    *s) awk -v x="${v%s}" 'BEGIN{printf "%.2f", x*1000}' ;;
    *) echo "?" ;;
  esac
}

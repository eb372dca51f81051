#!/usr/bin/env bash
# Hostile load against a fresh server: each attack prints what was tried and how many checks failed (all should be 0),
# and the server must stay up through all of them. The economy's own attacks are in hostile.sh.
# Usage: bash bench/server/attacks.sh
source "$(dirname "$0")/common.sh"
build_server
WORK=$(mktemp -d /tmp/go-attacks.XXXXXX)
PORT=$(free_port)
LOG="$WORK/server.log"
# Limits small enough to reach: 50 requests per token a minute, 32 connections per address, 3 s to send headers.
# 127.0.0.1 is a trusted proxy, so X-Forwarded-For stands for clients at other addresses.
mkdir -p "$WORK/data"
GOSERVER_Content__SeedAtStart=false GOSERVER_Engine__PoolSize=2 GOSERVER_Proxies__Trusted=127.0.0.1 \
GOSERVER_Limits__PerTokenPermits=50 GOSERVER_Limits__PerAddressPermits=100000 GOSERVER_Limits__WindowSeconds=60 \
GOSERVER_Limits__MaxConnectionsPerAddress=32 GOSERVER_Limits__RequestHeadersSeconds=3 GOSERVER_Limits__KeepAliveSeconds=5 \
GOSERVER_Auth__MaxSessionsPerAccount=8 \
  dotnet "$DLL" --urls "http://127.0.0.1:$PORT" --data-dir "$WORK/data" >>"$LOG" 2>&1 &
SERVER_PID=$!
CLEAN_PIDS+=("$SERVER_PID")
wait_health "$PORT" "$SERVER_PID" "$LOG"
URL="http://127.0.0.1:$PORT"
TOTAL_FAILED=0
report() { # NAME TRIED FAILED
  printf "%-22s %-78s failed: %s\n" "$1" "$2" "$3"
  TOTAL_FAILED=$((TOTAL_FAILED + $3))
}
code_of() { sed -n 's/.*"result_code":\(-\{0,1\}[0-9]*\).*/\1/p' | head -1; }

# 1. Odd paths and malformed forms: every answer is JSON with a code, never a 500.
failed=0; tried=0
check() { # EXPECTED_CODE CURL_ARGS...
  local want=$1; shift
  local out status body
  out=$(curl -s -o "$WORK/body" -w '%{http_code}' "$@") || out=000
  body=$(cat "$WORK/body" 2>/dev/null)
  tried=$((tried + 1))
  got=$(echo "$body" | code_of)
  if [ "$out" = 500 ] || [ "$got" != "$want" ]; then failed=$((failed + 1)); echo "  $* -> $out $body" | cut -c1-200; fi
}
F="game_code=$GAME_CODE"
check -404 -X POST -d "$F" "$URL/user/info.json"
check -404 "$URL/favicon.ico"
check -21 -d "$F" "$URL/coin/get/"
check -21 -d "$F" "$URL/coin//get//"
check -405 "$URL/user/info/"
check -400 -H 'Content-Type: text/plain' -d "$F" "$URL/coin/save/"
check -400 -H 'Content-Type: application/json' -d '{}' "$URL/kestro/katago/move/"
check -1 -d "$F&%zz=%%%" "$URL/user/info"
check -413 -d "$F&$(seq -s '&' 1 200 | sed 's/\([0-9]*\)/f\1=1/g')" "$URL/game/data"
check -413 --data-binary @<(head -c 1200000 /dev/zero | tr '\0' 'a') "$URL/game/save"
check -404 -X POST -d "$F" "$URL/%2e%2e/%2e%2e/etc/passwd"
report "odd paths and forms" "$tried requests: dotted, slashed, wrong type, bad encoding, 200 fields, 1.2 MB, ../" "$failed"

# 2. The per-token limit is the same on every spelling of a path.
TOKEN=$(curl -s "$URL/user/info" --data-urlencode "$F" --data-urlencode "auth_code=$(auth_code)" --data-urlencode platform=guest \
  --data-urlencode "user_id=attack$(date +%s%N)" | sed -n 's/.*"user_token":"\([^"]*\)".*/\1/p')
limited=0
for i in $(seq 60); do
  p="coin/get/"; [ $((i % 2)) -eq 0 ] && p="coin//get"
  c=$(curl -s "$URL/$p" -d "$F&user_token=$TOKEN&coin_code=coin" | code_of)
  [ "$c" = -29 ] && limited=$((limited + 1))
done
report "rate limit by spelling" "60 coin/get to /coin/get/ and /coin//get with one token (50 a minute allowed)" $(( limited >= 10 ? 0 : 1 ))

# 3. A megabyte of komi, 100 times: refused with its code, nothing of it in the log.
before=$(stat -c %s "$LOG")
head -c 1000000 /dev/zero | tr '\0' '7' >"$WORK/komi"
failed=0
for i in $(seq 100); do
  c=$(curl -s "$URL/kestro/katago/move" --data-urlencode "$F" --data-urlencode 'moves=[]' --data-urlencode "komi@$WORK/komi" \
    --data-urlencode board_size=9 | code_of)
  [ "$c" = -32 ] || failed=$((failed + 1))
done
grown=$(( $(stat -c %s "$LOG") - before ))
[ "$grown" -lt 200000 ] || failed=$((failed + 1))
report "1 MB komi" "100 engine requests with a 1 MB komi; the log grew by $grown bytes" "$failed"

# 4. One address hogs the engine while another plays a game, one move at a time.
python3 - "$PORT" >"$WORK/hog.out" <<'PY'
import sys, threading, urllib.request, urllib.parse, json, time
port = int(sys.argv[1]); url = f"http://127.0.0.1:{port}/kestro/katago/move"
def move(addr, moves):
    data = urllib.parse.urlencode({"game_code": "com.quorvan.kestro", "moves": json.dumps(moves), "komi": "6.5", "board_size": "9"}).encode()
    req = urllib.request.Request(url, data=data, headers={"X-Forwarded-For": addr})
    try:
        with urllib.request.urlopen(req, timeout=60) as r: return json.load(r).get("result_code")
    except urllib.error.HTTPError as e: return json.load(e).get("result_code")
    except Exception: return None
playing = True; hog_codes = []
def hog():
    while playing: hog_codes.append(move("10.1.1.1", ["E5", "C3"]))
threads = [threading.Thread(target=hog) for _ in range(45)]
for t in threads: t.start()
points = ["E5","C3","G7","C7","G3","E3","E7","C5","G5","D4","F6","D6","F4","B2","H8","B8","H2","D2","F8","A1"]
player = []
for i in range(20): player.append(move("10.2.2.2", points[:i]))
playing = False
for t in threads: t.join()
print(sum(1 for c in player if c != 1), len(hog_codes), sum(1 for c in hog_codes if c == -40))
PY
read -r pfail hogn hogbusy <"$WORK/hog.out"
report "engine hog" "45 requests in flight from one address ($hogn sent, $hogbusy busy) while another plays 20 moves" "$pfail"

# 5. Session cap: the same guest signs in 12 times within a second; the newest token must be one that works.
id="cap$(date +%s%N)"; code=$(auth_code); toks=()
for i in $(seq 12); do
  toks+=("$(curl -s "$URL/user/info" --data-urlencode "$F" --data-urlencode "auth_code=$code" --data-urlencode platform=guest \
    --data-urlencode "user_id=$id" | sed -n 's/.*"user_token":"\([^"]*\)".*/\1/p')")
done
failed=0
for i in $(seq 0 11); do
  c=$(curl -s "$URL/game/reward" -d "$F&user_token=${toks[$i]}" | code_of)
  if [ "$i" -lt 4 ]; then [ "$c" = -21 ] || failed=$((failed + 1)); else [ "$c" = 1 ] || failed=$((failed + 1)); fi
done
report "session cap" "12 sign-ins of one guest in a second, cap 8: the oldest 4 retired, the newest 8 kept" "$failed"

# 6. Connection floods: one address far past its share, then many addresses, then slow headers; another address is
# served meanwhile, and the idle and slow ones are dropped on time.
python3 - "$PORT" >"$WORK/flood.out" <<'PY'
import sys, socket, time, urllib.request
port = int(sys.argv[1])
def open_from(addr, n, partial=False):
    out = []
    for _ in range(n):
        s = socket.socket(); s.settimeout(2)
        try:
            s.bind((addr, 0)); s.connect(("127.0.0.1", port))
            if partial: s.send(b"POST /coin/get HTTP/1.1\r\nHost: x\r\n")
            out.append(s)
        except OSError: s.close()
    return out
def served():
    s = socket.socket(); s.settimeout(5)
    try:
        s.bind(("127.0.0.200", 0)); s.connect(("127.0.0.1", port))
        s.send(b"POST /game/data HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 28\r\nConnection: close\r\n\r\ngame_code=com.quorvan.kestro")
        return b'"result_code":1' in s.recv(4096)
    except OSError: return False
    finally: s.close()
fails = 0
flood = open_from("127.0.0.1", 1000)
if not served(): fails += 1
for a in range(2, 22): flood += open_from(f"127.0.0.{a}", 40, partial=(a % 2 == 0))
opened = len(flood)
deadline = time.time() + 30; open_left = set(range(len(flood)))
while open_left and time.time() < deadline:
    for i in list(open_left):
        flood[i].setblocking(False)
        try:
            if flood[i].recv(4096) == b"": open_left.discard(i)
        except BlockingIOError: pass
        except OSError: open_left.discard(i)
    time.sleep(0.2)
fails += len(open_left)
for s in flood: s.close()
t = time.time() + 30
while not served() and time.time() < t: time.sleep(0.2)
if not served(): fails += 1
print(opened, fails)
PY
read -r opened ffail <"$WORK/flood.out"
report "connection floods" "$opened connections (1000 from one address, 800 idle or half-sent from 20 more)" "$ffail"

alive=0; kill -0 "$SERVER_PID" 2>/dev/null && curl -sf "$URL/health" >/dev/null && alive=1
report "server stays up" "process alive and /health answers after every attack" $((1 - alive))
echo "TOTAL failed: $TOTAL_FAILED"
[ "$TOTAL_FAILED" -eq 0 ]

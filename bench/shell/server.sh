# Sourced by the window benchmarks: a work folder, the built game server on a free port of its own (URL), and a
# clean-up on exit that stops the server and removes the folder (unless keep=1). Needs ROOT, SERVER and keep set.
# usage: start_bench_server PREFIX   (sets WORK, URL, SERVER_PID)
start_bench_server() {
  WORK=$(mktemp -d "/tmp/$1.XXXXXX")
  SERVER_PID=
  trap stop_bench_server EXIT
  PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')
  URL="http://127.0.0.1:$PORT"
  mkdir -p "$WORK/server"
  dotnet "$SERVER" --urls "$URL" --data-dir "$WORK/server" >"$WORK/server.log" 2>&1 &
  SERVER_PID=$!
  for i in $(seq 300); do
    curl -sf "$URL/health" >/dev/null 2>&1 && break
    kill -0 "$SERVER_PID" 2>/dev/null || { echo "the server exited:" >&2; tail -20 "$WORK/server.log" >&2; exit 1; }
    [ "$i" = 300 ] && { echo "the server did not answer $URL/health within 60 s" >&2; exit 1; }
    sleep 0.2
  done
}

stop_bench_server() {
  if [ -n "${SERVER_PID:-}" ] && kill -0 "$SERVER_PID" 2>/dev/null; then
    kill "$SERVER_PID" 2>/dev/null || true
    for _ in $(seq 50); do kill -0 "$SERVER_PID" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$SERVER_PID" 2>/dev/null || true
  fi
  if [ "${keep:-0}" = 1 ]; then echo "files kept in $WORK"; else rm -rf "$WORK"; fi
}

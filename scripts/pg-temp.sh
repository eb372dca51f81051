# Sourced: starts a private PostgreSQL cluster on a free port and sets GO_TEST_PG.
pg_temp_start() {
  local bin; bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ]; then echo "postgresql not installed; PostgreSQL tests are skipped" >&2; GO_TEST_PG=""; return 0; fi
  PG_DIR=$(mktemp -d /tmp/go-pg.XXXXXX)
  PG_BIN="$bin"
  local run=""
  if [ "$(id -u)" -eq 0 ]; then chown postgres "$PG_DIR"; run="runuser -u postgres --"; fi
  $run "$bin/initdb" -D "$PG_DIR/data" -U go -A trust >/dev/null
  local port try
  # A port picked at random can be taken by then; try a few.
  for try in 1 2 3 4 5 6 7 8 9 10; do
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')
    if $run "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/log" -o "-p $port -k $PG_DIR -c listen_addresses=127.0.0.1 -c max_connections=300" -w start >/dev/null; then
      $run "$bin/createdb" -h 127.0.0.1 -p "$port" -U go gotest
      GO_TEST_PG="Host=127.0.0.1;Port=$port;Username=go;Database=gotest"
      echo "PostgreSQL test cluster on port $port"
      return 0
    fi
  done
  echo "could not start the PostgreSQL test cluster:" >&2; tail -5 "$PG_DIR/log" >&2
  return 1
}
pg_temp_stop() {
  [ -n "${PG_DIR:-}" ] || return 0
  local run=""; [ "$(id -u)" -eq 0 ] && run="runuser -u postgres --"
  $run "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$PG_DIR"
}

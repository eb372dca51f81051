# Sourced: starts a private PostgreSQL cluster on a free port and sets GO_TEST_PG.
pg_temp_start() {
  local bin; bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ -z "$bin" ]; then echo "postgresql not installed; PostgreSQL tests are skipped" >&2; GO_TEST_PG=""; return 0; fi
  PG_DIR=$(mktemp -d /tmp/go-pg.XXXXXX)
  local port=$(( 20000 + RANDOM % 20000 ))
  local run=""
  if [ "$(id -u)" -eq 0 ]; then chown postgres "$PG_DIR"; run="runuser -u postgres --"; fi
  $run "$bin/initdb" -D "$PG_DIR/data" -U go -A trust >/dev/null
  $run "$bin/pg_ctl" -D "$PG_DIR/data" -l "$PG_DIR/log" -o "-p $port -k $PG_DIR -c listen_addresses=127.0.0.1 -c max_connections=300" -w start >/dev/null
  $run "$bin/createdb" -h 127.0.0.1 -p "$port" -U go gotest
  GO_TEST_PG="Host=127.0.0.1;Port=$port;Username=go;Database=gotest"
  PG_BIN="$bin"
  echo "PostgreSQL test cluster on port $port"
}
pg_temp_stop() {
  [ -n "${PG_DIR:-}" ] || return 0
  local run=""; [ "$(id -u)" -eq 0 ] && run="runuser -u postgres --"
  $run "$PG_BIN/pg_ctl" -D "$PG_DIR/data" -m immediate stop >/dev/null 2>&1 || true
  rm -rf "$PG_DIR"
}

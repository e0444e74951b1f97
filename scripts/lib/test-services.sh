# Throw-away services for the server tests and benchmarks: a PostgreSQL cluster in a temporary folder on a free
# loopback port, with a password made for this run. Source this file, then call start_test_services; it exports
# DODGEWING_TEST_POSTGRES (an Npgsql connection string). stop_test_services stops the cluster and removes it.

_pg_bin() {
  local dir
  for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ] && { echo "$dir"; return 0; }
  done
  return 1
}

# initdb refuses to run as root: as root the cluster belongs to the unprivileged "postgres" user of the Debian package.
_pg_as_owner() {
  if [ "$(id -u)" -eq 0 ]; then
    runuser -u postgres -- "$@"
  else
    "$@"
  fi
}

_pg_free_port() {
  local port
  for port in $(seq 54329 54429); do
    # Nothing answers on the port: take it.
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; then echo "$port"; return 0; fi
  done
  return 1
}

start_test_services() {
  local bin
  if ! bin="$(_pg_bin)"; then
    echo "test-services: PostgreSQL binaries not found under /usr/lib/postgresql; PostgreSQL tests are skipped" >&2
    return 0
  fi
  TEST_PG_DIR="$(mktemp -d /tmp/dodgewing-pg.XXXXXX)"
  TEST_PG_BIN="$bin"
  local port password
  port="$(_pg_free_port)"
  password="$(head -c 18 /dev/urandom | od -An -tx1 | tr -d ' \n')"
  printf '%s\n' "$password" >"$TEST_PG_DIR/pwfile"
  chmod 600 "$TEST_PG_DIR/pwfile"
  [ "$(id -u)" -eq 0 ] && chown -R postgres "$TEST_PG_DIR"
  _pg_as_owner "$bin/initdb" -D "$TEST_PG_DIR/data" -U dodgewing --pwfile="$TEST_PG_DIR/pwfile" \
    --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 >"$TEST_PG_DIR/initdb.log" 2>&1 \
    || { cat "$TEST_PG_DIR/initdb.log" >&2; return 1; }
  rm -f "$TEST_PG_DIR/pwfile"
  # Another cluster starting at the same moment may take the port first: then try the next free one.
  local attempt
  for attempt in 1 2 3 4 5; do
    if _pg_as_owner "$bin/pg_ctl" -D "$TEST_PG_DIR/data" -l "$TEST_PG_DIR/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $TEST_PG_DIR -c max_connections=300 -c shared_buffers=256MB" start >/dev/null; then
      break
    fi
    [ "$attempt" -eq 5 ] && { cat "$TEST_PG_DIR/server.log" >&2; return 1; }
    port="$(_pg_free_port)"
  done
  PGPASSWORD="$password" "$bin/createdb" -h 127.0.0.1 -p "$port" -U dodgewing dodgewing_test
  export DODGEWING_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=dodgewing;Password=$password;Database=dodgewing_test;Maximum Pool Size=200"
  echo "test-services: PostgreSQL $("$bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port"
}

stop_test_services() {
  [ -n "${TEST_PG_DIR:-}" ] || return 0
  _pg_as_owner "$TEST_PG_BIN/pg_ctl" -D "$TEST_PG_DIR/data" -m immediate -w stop >/dev/null 2>&1 || true
  rm -rf "$TEST_PG_DIR"
  unset TEST_PG_DIR DODGEWING_TEST_POSTGRES
}

# The game server on this machine for scripts/play (and anyone who wants one): source this file after
# scripts/lib/common.sh, then call start_local_server; stop_local_server stops it again.
#
# start_local_server builds the server when its build is missing or older than its sources, starts it on
# loopback HTTPS on a free port with SQLite in the user's data folder, waits until /healthz answers over
# HTTPS validated against the server's own ca.pem, and exports
#   DODGEWING_SERVER_URL  https://127.0.0.1:PORT/api/vornelRequest
#   DODGEWING_SERVER_CA   DATADIR/ca.pem
#   DODGEWING_SERVER_PID  the server's process id
# The data folder is DODGEWING_SERVER_DATA_DIR when set, else the user's data folder for the server.

_server_project_dir() { echo "$REPO_ROOT/src/Dodgewing.GameServer"; }
_server_dll() { echo "$(_server_project_dir)/bin/Release/net10.0/Dodgewing.GameServer.dll"; }

_server_build_if_needed() {
  local dll project
  dll="$(_server_dll)"
  project="$(_server_project_dir)"
  if [ -f "$dll" ] && [ -z "$(find "$project" -path "$project/bin" -prune -o -path "$project/obj" -prune -o -type f -newer "$dll" -print -quit)" ]; then
    return 0
  fi
  echo "server: building the game server"
  dotnet build "$project" -c Release --nologo -v quiet >/dev/null
}

# One HTTPS GET of /healthz with standard validation against ca.pem; succeeds when the answer is 200.
_server_healthy() {
  local port="$1" ca="$2" status
  [ -f "$ca" ] || return 1
  status="$(printf 'GET /healthz HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n' \
    | timeout 5 openssl s_client -quiet -connect "127.0.0.1:$port" -CAfile "$ca" -verify_return_error -verify_ip 127.0.0.1 2>/dev/null \
    | head -n 1 || true)"
  [[ "$status" == "HTTP/1.1 200"* ]]
}

start_local_server() {
  if [ -n "${DODGEWING_SERVER_PID:-}" ] && kill -0 "$DODGEWING_SERVER_PID" 2>/dev/null; then
    return 0
  fi
  _server_build_if_needed
  local data_dir="${DODGEWING_SERVER_DATA_DIR:-${XDG_DATA_HOME:-$HOME/.local/share}/Dodgewing/GameServer}"
  mkdir -p "$data_dir"
  chmod 700 "$data_dir"
  local log="$data_dir/server.log"
  : >"$log"
  # Port 0: the system picks a free port; the server logs the address it listens on.
  dotnet "$(_server_dll)" --urls "https://127.0.0.1:0" --DataDir "$data_dir" --Storage:Provider sqlite \
    --Metrics:Url "http://127.0.0.1:0" >>"$log" 2>&1 &
  DODGEWING_SERVER_PID=$!
  export DODGEWING_SERVER_PID

  local port="" i
  for i in $(seq 1 300); do
    if ! kill -0 "$DODGEWING_SERVER_PID" 2>/dev/null; then
      echo "server: the game server stopped while starting; its log ($log):" >&2
      tail -n 30 "$log" >&2
      unset DODGEWING_SERVER_PID
      return 1
    fi
    if [ -z "$port" ]; then
      port="$( { grep -o 'Now listening on: https://127\.0\.0\.1:[0-9]*' "$log" || true; } | head -n 1 | sed 's/.*://')"
    fi
    if [ -n "$port" ] && _server_healthy "$port" "$data_dir/ca.pem"; then
      export DODGEWING_SERVER_URL="https://127.0.0.1:$port/api/vornelRequest"
      export DODGEWING_SERVER_CA="$data_dir/ca.pem"
      echo "server: game server at $DODGEWING_SERVER_URL (log: $log)"
      return 0
    fi
    sleep 0.1
  done
  echo "server: the game server did not answer /healthz in 30 s; its log ($log):" >&2
  tail -n 30 "$log" >&2
  stop_local_server
  return 1
}

stop_local_server() {
  [ -n "${DODGEWING_SERVER_PID:-}" ] || return 0
  local pid="$DODGEWING_SERVER_PID" i
  if kill -0 "$pid" 2>/dev/null; then
    kill -TERM "$pid" 2>/dev/null || true
    for i in $(seq 1 100); do
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.1
    done
    kill -0 "$pid" 2>/dev/null && kill -KILL "$pid" 2>/dev/null
    wait "$pid" 2>/dev/null || true
  fi
  unset DODGEWING_SERVER_PID DODGEWING_SERVER_URL DODGEWING_SERVER_CA
}

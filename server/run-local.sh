#!/usr/bin/env bash
# Runs a throwaway ranking server on this machine: a PostgreSQL cluster in a temporary folder
# and the Parse Server, both on loopback, with secrets made up for this run. When the server is
# ready it prints the settings that point the game at it, one VARIABLE=value a line, then
# "READY". Ctrl-C (or any signal) stops everything and removes every file.
#
# --processes N   N Parse Server processes on the one port (node's cluster spreads the
#                 connections), sharing their rate limits through a Redis server (Debian's
#                 redis-server) started on loopback too. Default 1, without Redis.
# --verifiers N   N verifier workers (verifier.js) that check each run's replay before the board
#                 lists it (default 1), each restarted when it dies. They rank the builds of
#                 RANKING_BUILDS (see README.md) or, without it, the game built in this tree
#                 (src/Tharvel.Desktop/bin/{Release,Debug}), with the build id its --version prints.
# --no-verify     no verification: runs are listed as sent and no run tickets are issued (with a
#                 warning); RANKING_BUILDS must then be unset.
# --stop-on-eof   also stop when standard input closes, so a test host that dies takes the server
#                 with it. Meanwhile each line read is a command, answered "DONE command" (or
#                 "FAILED command") on standard output: "database stop", "database start",
#                 "redis stop", "redis start",
#                 "kill a server process" (one process dies at once and is replaced),
#                 "fill the board N" (N made-up records, for benchmarks), "age the tickets N"
#                 (every ticket issued N s earlier, for benchmarks), "kill verifier PID".
#
# Optional: RANKING_APP_ID, RANKING_MASTER_KEY, RANKING_PORT (else made up / a free port),
# RANKING_WRITES_PER_MINUTE, RANKING_SIGNUPS_PER_HOUR (else the server's defaults; requests from
# 127.0.0.1 are never limited), PG_BIN (the folder of initdb and pg_ctl).
set -euo pipefail
cd "$(dirname "$0")"

usage() { echo "usage: $0 [--processes N] [--verifiers N | --no-verify] [--stop-on-eof]" >&2; exit 2; }
stop_on_eof=false
processes=1
verifiers=""
verify=true
while [ $# -gt 0 ]; do
  case "$1" in
    --stop-on-eof) stop_on_eof=true ;;
    --processes) [ $# -ge 2 ] || usage; processes=$2; shift ;;
    --verifiers) [ $# -ge 2 ] || usage; verifiers=$2; shift ;;
    --no-verify) verify=false ;;
    *) usage ;;
  esac
  shift
done
[[ "$processes" =~ ^[1-9][0-9]*$ ]] || usage
[[ -z "$verifiers" || "$verifiers" =~ ^[0-9]+$ ]] || usage

fail() { echo "run-local.sh: $*" >&2; exit 1; }

# The game built in this tree, as the command that verifies its replays; its build id on stdout.
game_build() {
  local dll
  for configuration in Release Debug; do
    dll="$(pwd)/../src/Tharvel.Desktop/bin/$configuration/net10.0/Tharvel.dll"
    [ -f "$dll" ] || continue
    local version
    version=$(dotnet "$dll" --version 2>/dev/null) || continue
    [[ "$version" =~ \(build\ ([^\)]+)\) ]] || continue
    node -e 'console.log(JSON.stringify({ [process.argv[1]]: `dotnet ${process.argv[2]} --verify` }))' "${BASH_REMATCH[1]}" "$dll"
    return 0
  done
  return 1
}

if $verify; then
  [ "${verifiers:-1}" -gt 0 ] || fail "--verifiers 0 would leave every run unchecked and unlisted: pass --no-verify to list runs as sent"
  verifiers=${verifiers:-1}
  if [ -z "${RANKING_BUILDS:-}" ]; then
    RANKING_BUILDS=$(game_build) || fail "no game built in this tree to verify runs with: build it (dotnet build), set RANKING_BUILDS, or pass --no-verify"
  fi
  export RANKING_BUILDS
else
  [ -z "${RANKING_BUILDS:-}" ] || fail "RANKING_BUILDS is set, but --no-verify turns verification off: unset one of them"
  [ -z "$verifiers" ] || [ "$verifiers" -eq 0 ] || fail "--verifiers and --no-verify do not go together"
  verifiers=0
  echo "run-local.sh: warning: verification is off: runs are listed as sent, unproven, and no run tickets are issued" >&2
fi

command -v node >/dev/null || fail "node is not installed (Debian: apt-get install nodejs npm)"
[ -d node_modules/parse-server ] || fail "the server's packages are missing: run 'npm ci' in $(pwd)"

if [ -z "${PG_BIN:-}" ]; then
  if command -v initdb >/dev/null && command -v pg_ctl >/dev/null; then
    PG_BIN=$(dirname "$(command -v initdb)")
  else
    PG_BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
  fi
fi
[ -x "${PG_BIN:-}/initdb" ] || fail "PostgreSQL is not installed (Debian: apt-get install postgresql)"
if [ "$processes" -gt 1 ]; then
  command -v redis-server >/dev/null || fail "several processes share their rate limits through Redis, which is not installed (Debian: apt-get install redis-server)"
fi

secret() { od -An -tx1 -N"$1" /dev/urandom | tr -d ' \n'; }
free_port() {
  node -e "const s = require('net').createServer().listen(0, '127.0.0.1', () => { console.log(s.address().port); s.close(); });"
}

work=$(mktemp -d "${TMPDIR:-/tmp}/tharvel-ranking.XXXXXX")
node_pid=""
verifier_pids=()
control_pid=""
cleanup() {
  trap - EXIT INT TERM HUP
  [ -n "$control_pid" ] && kill "$control_pid" 2>/dev/null || true
  for pid in "${verifier_pids[@]}"; do kill -TERM "$pid" 2>/dev/null || true; done
  for pid in "${verifier_pids[@]}"; do wait "$pid" 2>/dev/null || true; done
  if [ -n "$node_pid" ]; then
    kill -TERM "$node_pid" 2>/dev/null || true
    wait "$node_pid" 2>/dev/null || true
  fi
  stop_redis 2>/dev/null || true
  if [ -f "$work/db/postmaster.pid" ]; then
    as_db_owner "$PG_BIN/pg_ctl" -D "$work/db" -m fast -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 143' INT TERM HUP

# initdb refuses to run as root: the cluster then belongs to the postgres user.
if [ "$(id -u)" -eq 0 ]; then
  id postgres >/dev/null 2>&1 || fail "running as root needs the 'postgres' user (made by Debian's postgresql package)"
  chown postgres: "$work"
  as_db_owner() { runuser -u postgres -- "$@"; }
else
  as_db_owner() { "$@"; }
fi

db_password=$(secret 24)
app_id=${RANKING_APP_ID:-tharvel-local-$(secret 6)}
master_key=${RANKING_MASTER_KEY:-$(secret 24)}
pg_port=$(free_port)
parse_port=${RANKING_PORT:-$(free_port)}

(umask 077; printf '%s\n' "$db_password" > "$work/pw")
[ "$(id -u)" -eq 0 ] && chown postgres: "$work/pw"
as_db_owner "$PG_BIN/initdb" -D "$work/db" -U tharvel --pwfile="$work/pw" --auth=scram-sha-256 \
  -E UTF8 --locale=C --no-sync --no-instructions >"$work/initdb.log" 2>&1 \
  || { cat "$work/initdb.log" >&2; fail "initdb failed"; }
rm -f "$work/pw"
# A throwaway cluster: durability is not needed, speed is.
start_database() {
  as_db_owner "$PG_BIN/pg_ctl" -D "$work/db" -l "$work/db/server.log" -w -t 30 -o \
    "-c listen_addresses=127.0.0.1 -p $pg_port -k $work -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" \
    start >/dev/null
}
stop_database() { as_db_owner "$PG_BIN/pg_ctl" -D "$work/db" -m fast -w stop >/dev/null; }
start_database || { cat "$work/db/server.log" >&2; fail "PostgreSQL did not start"; }

redis_url=""
# Counters only: nothing is kept on disk. Its process id is kept in a file, since the commands of
# --stop-on-eof stop and start it from a subshell.
start_redis() {
  redis-server --bind 127.0.0.1 --port "$redis_port" --save "" --appendonly no --dir "$work" \
    --loglevel warning >&2 </dev/null &
  echo $! > "$work/redis.pid"
}
stop_redis() {
  [ -f "$work/redis.pid" ] || return 1
  local pid
  pid=$(cat "$work/redis.pid")
  rm -f "$work/redis.pid"
  kill -TERM "$pid" 2>/dev/null || true
  while kill -0 "$pid" 2>/dev/null; do sleep 0.05; done
}
if [ "$processes" -gt 1 ]; then
  redis_port=$(free_port)
  start_redis
  redis_url="redis://127.0.0.1:$redis_port"
fi

server_url="http://127.0.0.1:$parse_port/parse"
RANKING_DATABASE_URI="postgres://tharvel:$db_password@127.0.0.1:$pg_port/postgres" \
RANKING_APP_ID="$app_id" RANKING_MASTER_KEY="$master_key" RANKING_PUBLIC_URL="$server_url" \
RANKING_PORT="$parse_port" RANKING_HOST=127.0.0.1 RANKING_REDIS_URL="$redis_url" RANKING_READY_FILE="$work/ready" \
  node cluster.js "$processes" >&2 </dev/null &
node_pid=$!

ready=false
for _ in $(seq 1 240); do
  kill -0 "$node_pid" 2>/dev/null || fail "the Parse Server stopped while starting (see its log above)"
  if [ -f "$work/ready" ] && node -e "fetch('$server_url/health').then(r => process.exit(r.ok ? 0 : 1), () => process.exit(1))" 2>/dev/null; then
    ready=true
    break
  fi
  sleep 0.25
done
$ready || fail "the Parse Server did not become ready within a minute"

# One verifier worker, started again whenever it is killed; one that refuses to start is not.
supervise_verifier() {
  local child=""
  trap '[ -n "$child" ] && kill -TERM "$child" 2>/dev/null; wait "$child" 2>/dev/null; exit 0' TERM
  while true; do
    RANKING_DATABASE_URI="postgres://tharvel:$db_password@127.0.0.1:$pg_port/postgres" node verifier.js >&2 </dev/null &
    child=$!
    local code=0
    wait "$child" || code=$?
    [ "$code" -gt 128 ] || exit "$code"
    sleep 0.2
  done
}
for _ in $(seq 1 "$verifiers"); do
  supervise_verifier &
  verifier_pids+=($!)
done

echo "THARVEL_RANKING_SERVERURL=$server_url"
echo "THARVEL_RANKING_APPLICATIONID=$app_id"
echo "READY"

run_psql() {
  local psql="$PG_BIN/psql"
  [ -x "$psql" ] || psql=$(command -v psql) || return 1
  PGPASSWORD="$db_password" "$psql" -q -h 127.0.0.1 -p "$pg_port" -U tharvel -d postgres -v ON_ERROR_STOP=1 "$@" >/dev/null
}

# The commands of --stop-on-eof, for tests of what the game's client does when the server fails.
control() {
  case "$1" in
    "database stop") stop_database ;;
    "database start") start_database ;;
    "redis stop") stop_redis ;;
    "redis start") [ -n "$redis_url" ] && [ ! -f "$work/redis.pid" ] && start_redis ;;
    "kill a server process")
      local victim
      victim=$(pgrep -P "$node_pid" | head -n 1)
      [ -n "$victim" ] && kill -KILL "$victim" ;;
    "kill verifier "*)
      # A worker's own process (its supervisor starts another).
      local pid=${1#kill verifier }
      [[ "$pid" =~ ^[0-9]+$ ]] || return 1
      local parent
      parent=$(ps -o ppid= -p "$pid" | tr -d ' ')
      [[ " ${verifier_pids[*]} " == *" $parent "* ]] && kill -KILL "$pid" ;;
    "age the tickets "*)
      # Benchmarks: every run ticket issued N seconds earlier, as if its run had been played since.
      local seconds=${1#age the tickets }
      [[ "$seconds" =~ ^[1-9][0-9]{0,6}$ ]] || return 1
      run_psql -c "UPDATE \"Tharvel_RunTicket\" SET \"createdAt\" = \"createdAt\" - interval '$seconds seconds',
                   \"expiresAt\" = \"expiresAt\" - interval '$seconds seconds'" ;;
    "fill the board "*)
      # Benchmarks: N made-up players' records, written straight into the database.
      local count=${1#fill the board }
      [[ "$count" =~ ^[1-9][0-9]{0,7}$ ]] || return 1
      run_psql \
        -c "INSERT INTO \"Tharvel_EndlessMode\" (\"objectId\", \"createdAt\", \"updatedAt\", name, hiscore, proven, owner, _rperm, _wperm)
            SELECT 'f' || lpad(to_hex(i), 9, '0'), now(), now(), 'filler' || i, floor(random() * 1e6), true, 'filler' || i,
                   ARRAY['*', 'filler' || i], ARRAY['filler' || i] FROM generate_series(1, $count) i" \
        -c "ANALYZE \"Tharvel_EndlessMode\"" ;;
    *) return 1 ;;
  esac
}

if $stop_on_eof; then
  # A background job's standard input is /dev/null: it reads the script's through a copy.
  exec 3<&0
  (
    while IFS= read -r command <&3; do
      if control "$command"; then echo "DONE $command"; else echo "FAILED $command"; fi
    done
    kill -TERM $$ 2>/dev/null
  ) &
  exec 3<&-
  control_pid=$!
fi
wait "$node_pid"

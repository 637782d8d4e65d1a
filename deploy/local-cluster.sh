#!/usr/bin/env bash
# A local cluster on one machine: one PostgreSQL and three server nodes sharing it, each on its own port, each with
# an Orleans silo in its process; the silos find each other through the membership table in the same database.
#   deploy/local-cluster.sh start        build the node program, start PostgreSQL and the nodes, print their addresses
#   deploy/local-cluster.sh stop         stop the nodes and PostgreSQL (by the process ids this script recorded)
#   deploy/local-cluster.sh status       which of them run
#   deploy/local-cluster.sh kill N       kill -9 node N (a crash: no goodbye to the cluster); `start` brings it back
# Settings from the environment: CLUSTER_DIR (state, default /tmp/varkoda-cluster), CLUSTER_PORT (first port,
# default 6000: PostgreSQL on it, the nodes' web ports on the next NODES, their silo ports on the NODES after, their
# gateway ports on the NODES after those), NODES (default 3), LIVENESS_SECONDS (how soon a silent node is voted
# dead, about that many seconds; default Orleans' own, about half a minute).
# Each node is a whole server (accounts, wallet, realtime) on the shared database; see docs/cluster.md for
# what a load balancer in front of them must keep sticky.
set -euo pipefail
cd "$(dirname "$0")/.."

dir="${CLUSTER_DIR:-/tmp/varkoda-cluster}"
base="${CLUSTER_PORT:-6000}"
nodes="${NODES:-3}"
pg_port="$base"

pg_bin() {
  local b
  for b in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
    [ -x "$b/initdb" ] && { echo "$b"; return; }
  done
  command -v initdb >/dev/null 2>&1 && { dirname "$(command -v initdb)"; return; }
  echo "PostgreSQL is not installed (apt-get install postgresql)" >&2; exit 1
}

# PostgreSQL refuses to run as root: then its folder and processes belong to "nobody".
as_pg() { if [ "$(id -u)" -eq 0 ]; then runuser -u nobody -- "$@"; else "$@"; fi; }

# Running, and not a zombie waiting to be reaped (a node killed with -9 stays one for a moment).
alive() { [ -f "$1" ] && ps -o stat= -p "$(cat "$1")" 2>/dev/null | grep -qv '^Z'; }

start() {
  local bin; bin="$(pg_bin)"
  mkdir -p "$dir"
  if [ ! -d "$dir/pg/data" ]; then
    mkdir -p "$dir/pg"
    [ "$(id -u)" -eq 0 ] && chown nobody "$dir/pg"
    # Trust on the loopback address only: a local playground, not a deployment (docs/cluster.md).
    as_pg "$bin/initdb" -D "$dir/pg/data" -U varkoda --auth=trust -E UTF8 --locale=C >/dev/null
  fi
  if ! as_pg "$bin/pg_ctl" -D "$dir/pg/data" status >/dev/null 2>&1; then
    as_pg "$bin/pg_ctl" -D "$dir/pg/data" -l "$dir/pg/log" -w \
      -o "-p $pg_port -k $dir/pg -c listen_addresses=127.0.0.1 -c max_connections=300" start >/dev/null
  fi
  "$bin/psql" -h 127.0.0.1 -p "$pg_port" -U varkoda -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'varkoda'" | grep -q 1 \
    || "$bin/psql" -h 127.0.0.1 -p "$pg_port" -U varkoda -d postgres -qc "CREATE DATABASE varkoda" >/dev/null
  echo "PostgreSQL on 127.0.0.1:$pg_port (data in $dir/pg)"

  dotnet build src/Varkoda.Cluster -c Release -nologo -v quiet >/dev/null
  local dll; dll="$(ls src/Varkoda.Cluster/bin/Release/net*/Varkoda.Cluster.dll | head -1)"
  local liveness=()
  if [ -n "${LIVENESS_SECONDS:-}" ]; then
    # Probes every second; a node missing LIVENESS_SECONDS of them, and seen so by one other, is dead.
    liveness=(Cluster__Liveness__ProbeTimeout=00:00:01 Cluster__Liveness__NumMissedProbesLimit="$LIVENESS_SECONDS"
      Cluster__Liveness__NumVotesForDeathDeclaration=1 Cluster__Liveness__TableRefreshTimeout=00:00:01)
  fi
  for n in $(seq 1 "$nodes"); do
    local port=$((base + n)) pid="$dir/node-$n.pid"
    if alive "$pid"; then echo "node-$n already runs on port $port"; continue; fi
    mkdir -p "$dir/node-$n"
    env Store__Provider=postgres \
      Store__ConnectionString="Host=127.0.0.1;Port=$pg_port;Username=varkoda;Database=varkoda" \
      Store__Node="node-$n" \
      Cluster__Enabled=true Cluster__Membership=postgres Cluster__Address=127.0.0.1 \
      Cluster__SiloPort=$((base + nodes + n)) Cluster__GatewayPort=$((base + 2 * nodes + n)) \
      "${liveness[@]}" \
      nohup dotnet "$dll" --urls "http://127.0.0.1:$port" --environment Development --data "$dir/node-$n" \
      >>"$dir/node-$n.log" 2>&1 &
    echo $! >"$pid"
  done
  for n in $(seq 1 "$nodes"); do
    local port=$((base + n)) i
    for i in $(seq 1 60); do
      curl -fs -o /dev/null "http://127.0.0.1:$port/socket.io/?EIO=4&transport=polling" && break
      alive "$dir/node-$n.pid" || { echo "node-$n stopped; see $dir/node-$n.log" >&2; exit 1; }
      sleep 0.5
    done
    echo "node-$n on http://127.0.0.1:$port/ (log $dir/node-$n.log)"
  done
  echo "Run a game against a node: VARKODA_SERVER=http://127.0.0.1:$((base + 1))/ dotnet run --project src/Varkoda.Desktop"
}

stop() {
  local n pid
  for n in $(seq 1 "$nodes"); do
    pid="$dir/node-$n.pid"
    if alive "$pid"; then
      kill "$(cat "$pid")"
      for _ in $(seq 1 40); do alive "$pid" || break; sleep 0.25; done
      alive "$pid" && kill -9 "$(cat "$pid")"
      echo "node-$n stopped"
    fi
    rm -f "$pid"
  done
  if [ -d "$dir/pg/data" ]; then
    local bin; bin="$(pg_bin)"
    as_pg "$bin/pg_ctl" -D "$dir/pg/data" status >/dev/null 2>&1 && as_pg "$bin/pg_ctl" -D "$dir/pg/data" -m fast -w stop >/dev/null && echo "PostgreSQL stopped"
  fi
  return 0
}

# A crash of node N: SIGKILL, so its silo leaves without a word and the others must vote it dead.
kill_node() {
  local n="${1:-}" pid="$dir/node-${1:-}.pid"
  [[ "$n" =~ ^[0-9]+$ ]] || { echo "usage: $0 kill N" >&2; exit 2; }
  alive "$pid" || { echo "node-$n is not running" >&2; exit 1; }
  kill -9 "$(cat "$pid")"
  for _ in $(seq 1 40); do alive "$pid" || break; sleep 0.05; done
  rm -f "$pid"
  echo "node-$n killed"
}

status() {
  local n
  for n in $(seq 1 "$nodes"); do
    if alive "$dir/node-$n.pid"; then echo "node-$n runs (pid $(cat "$dir/node-$n.pid"), port $((base + n)))"; else echo "node-$n stopped"; fi
  done
  if [ -d "$dir/pg/data" ] && as_pg "$(pg_bin)/pg_ctl" -D "$dir/pg/data" status >/dev/null 2>&1; then echo "PostgreSQL runs (port $pg_port)"; else echo "PostgreSQL stopped"; fi
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  kill) kill_node "${2:-}" ;;
  *) echo "usage: $0 start|stop|status|kill N" >&2; exit 2 ;;
esac

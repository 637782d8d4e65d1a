#!/usr/bin/env bash
# Echo load over raw WebSocket frames: this server and the official Node socket.io, side by side.
# Usage: bench/run-echo-bench.sh            (COUNTS="1000 10000" SECONDS_EACH=10 by default)
# Loopback only; every run is bounded by SECONDS_EACH per server and connection count.
# Memory per connection: RSS growth of the server process over N idle connections, read after a full
# collection on both servers (their /debug/memory?gc=1), on a fresh process per count; "settled" is the
# growth 2 s after the connections opened with no forced collection, as a running server has it.
# SERVER_CORE=N pins both servers to that one core (taskset), so ours is not measured on every core
# against Node's one thread.
set -euo pipefail
cd "$(dirname "$0")/.."
COUNTS=${COUNTS:-"1000 10000"}
SECONDS_EACH=${SECONDS_EACH:-10}
OURS_PORT=${OURS_PORT:-4100}
NODE_PORT=${NODE_PORT:-4200}
SERVER_CORE=${SERVER_CORE:-}

# Two ends of every connection live on this machine.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
echo "open-file limit: $(ulimit -n)"

dotnet build bench/Varkoda.EchoBench -c Release -o out/echobench -v quiet -nologo >/dev/null

NODE_DIR="${TMPDIR:-/tmp}/varkoda-node-echo"
mkdir -p "$NODE_DIR"
cp bench/Varkoda.EchoBench/node/package.json bench/Varkoda.EchoBench/node/package-lock.json bench/Varkoda.EchoBench/node/echo-server.js "$NODE_DIR/"
(cd "$NODE_DIR" && npm ci --no-audit --no-fund --ignore-scripts --silent)

# Each server is started fresh for each connection count, so a run does not inherit the heap, pools
# and threads a previous run grew, and runs alone, so the other server's idle process costs nothing.
SERVER_PID=""
trap '[ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null || true' EXIT

wait_ready() {
  for _ in $(seq 1 100); do
    code=$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:$1/socket.io/?EIO=4&transport=polling" || true)
    # Any Engine.IO answer (200 with polling on, 400 without) means the server is up.
    { [ "$code" = "200" ] || [ "$code" = "400" ]; } && return 0
    sleep 0.1
  done
  echo "server on port $1 did not start" >&2
  return 1
}

run_one() { # label port count -- command...
  local label=$1 port=$2 n=$3
  shift 4
  if [ -n "$SERVER_CORE" ]; then taskset -c "$SERVER_CORE" "$@" >/dev/null & else "$@" >/dev/null & fi
  SERVER_PID=$!
  wait_ready "$port"
  dotnet out/echobench/Varkoda.EchoBench.dll load --label "$label" --pid "$SERVER_PID" --connections "$n" --seconds "$SECONDS_EACH" \
    --url "ws://127.0.0.1:$port/socket.io/?EIO=4&transport=websocket" --memory-url "http://127.0.0.1:$port/debug/memory"
  kill "$SERVER_PID"
  wait "$SERVER_PID" 2>/dev/null || true
  SERVER_PID=""
}

for n in $COUNTS; do
  run_one varkoda "$OURS_PORT" "$n" -- dotnet out/echobench/Varkoda.EchoBench.dll serve --urls "http://127.0.0.1:$OURS_PORT"
  run_one node "$NODE_PORT" "$n" -- node --expose-gc "$NODE_DIR/echo-server.js" "$NODE_PORT"
done

#!/usr/bin/env bash
# Echo load over raw WebSocket frames: this server and the official Node socket.io, side by side.
# Usage: bench/run-echo-bench.sh            (COUNTS="1000 10000" SECONDS_EACH=10 by default)
# Loopback only; every run is bounded by SECONDS_EACH per server and connection count.
set -euo pipefail
cd "$(dirname "$0")/.."
COUNTS=${COUNTS:-"1000 10000"}
SECONDS_EACH=${SECONDS_EACH:-10}
OURS_PORT=${OURS_PORT:-4100}
NODE_PORT=${NODE_PORT:-4200}

# Two ends of every connection live on this machine.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
echo "open-file limit: $(ulimit -n)"

dotnet build bench/Varkoda.EchoBench -c Release -o out/echobench -v quiet -nologo >/dev/null

NODE_DIR="${TMPDIR:-/tmp}/varkoda-node-echo"
mkdir -p "$NODE_DIR"
cp bench/Varkoda.EchoBench/node/package.json bench/Varkoda.EchoBench/node/package-lock.json bench/Varkoda.EchoBench/node/echo-server.js "$NODE_DIR/"
(cd "$NODE_DIR" && npm ci --no-audit --no-fund --ignore-scripts --silent)

dotnet out/echobench/Varkoda.EchoBench.dll serve --urls "http://127.0.0.1:$OURS_PORT" >/dev/null &
OURS_PID=$!
node "$NODE_DIR/echo-server.js" "$NODE_PORT" >/dev/null &
NODE_PID=$!
trap 'kill $OURS_PID $NODE_PID 2>/dev/null || true' EXIT

for port in "$OURS_PORT" "$NODE_PORT"; do
  for _ in $(seq 1 100); do
    code=$(curl -s -o /dev/null -w '%{http_code}' "http://127.0.0.1:$port/socket.io/?EIO=4&transport=polling" || true)
    [ "$code" = "400" ] && break
    sleep 0.1
  done
done

for n in $COUNTS; do
  dotnet out/echobench/Varkoda.EchoBench.dll load --label varkoda --pid "$OURS_PID" --connections "$n" --seconds "$SECONDS_EACH" \
    --url "ws://127.0.0.1:$OURS_PORT/socket.io/?EIO=4&transport=websocket"
  dotnet out/echobench/Varkoda.EchoBench.dll load --label node --pid "$NODE_PID" --connections "$n" --seconds "$SECONDS_EACH" \
    --url "ws://127.0.0.1:$NODE_PORT/socket.io/?EIO=4&transport=websocket"
done

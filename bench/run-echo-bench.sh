#!/usr/bin/env bash
# Echo load over raw WebSocket frames: this server and the official Node socket.io, side by side.
# Usage: bench/run-echo-bench.sh            (COUNTS="1000 10000" SECONDS_EACH=10 ROUNDS=1 by default)
# Loopback only; every run is bounded by SECONDS_EACH per server and connection count.
# Memory per connection: RSS growth of the server process over N idle connections, read after a full
# collection on both servers (their /debug/memory?gc=1), on a fresh process per count; "settled" is the
# growth 2 s after the connections opened with no forced collection, as a running server has it.
# SERVER_CORE=N pins both servers to that one core (taskset), so ours is not measured on every core
# against Node's one thread. BASE=REV adds that revision's echo server, built from its own tree and labelled with
# the revision as given; BASE="REV1 REV2" adds several.
# OURS_ARGS adds options to this tree's echo server (--pool-handler: the echo runs on the pool, as the game's
# handlers do, instead of on the socket thread).
# ROUNDS=N runs the servers alternately N times per count and prints the medians and the ratios to Node's; each line
# ends with the machine's 1-minute load average after that run.
# Before each measurement both servers get a few seconds of echo traffic, so both JITs have warmed up.
set -euo pipefail
cd "$(dirname "$0")/.."
COUNTS=${COUNTS:-"1000 10000"}
SECONDS_EACH=${SECONDS_EACH:-10}
OURS_PORT=${OURS_PORT:-4100}
NODE_PORT=${NODE_PORT:-4200}
SERVER_CORE=${SERVER_CORE:-}
ROUNDS=${ROUNDS:-1}
BASE=${BASE:-}

# Two ends of every connection live on this machine.
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
echo "open-file limit: $(ulimit -n)"

dotnet build bench/Varkoda.EchoBench -c Release -o out/echobench -v quiet -nologo >/dev/null
RESULTS=$(mktemp "${TMPDIR:-/tmp}/echo-bench.XXXXXX")
BASE_DIR=""
if [ -n "$BASE" ]; then
  BASE_DIR=$(mktemp -d "${TMPDIR:-/tmp}/echo-bench-base.XXXXXX")
  for rev in $BASE; do
    git worktree add --detach -q "$BASE_DIR/src-$rev" "$rev"
    dotnet build "$BASE_DIR/src-$rev/bench/Varkoda.EchoBench" -c Release -o "$BASE_DIR/out-$rev" -v quiet -nologo >/dev/null
  done
fi

NODE_DIR="${TMPDIR:-/tmp}/varkoda-node-echo"
mkdir -p "$NODE_DIR"
cp bench/Varkoda.EchoBench/node/package.json bench/Varkoda.EchoBench/node/package-lock.json bench/Varkoda.EchoBench/node/echo-server.js "$NODE_DIR/"
(cd "$NODE_DIR" && npm ci --no-audit --no-fund --ignore-scripts --silent)

# Each server is started fresh for each connection count, so a run does not inherit the heap, pools
# and threads a previous run grew, and runs alone, so the other server's idle process costs nothing.
SERVER_PID=""
cleanup() {
  [ -n "$SERVER_PID" ] && kill "$SERVER_PID" 2>/dev/null || true
  if [ -n "$BASE_DIR" ]; then
    for rev in $BASE; do git worktree remove --force "$BASE_DIR/src-$rev" >/dev/null 2>&1 || true; done
    rm -rf "$BASE_DIR"
  fi
  rm -f "$RESULTS"
}
trap cleanup EXIT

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
    --url "ws://127.0.0.1:$port/socket.io/?EIO=4&transport=websocket" --memory-url "http://127.0.0.1:$port/debug/memory" \
    | while read -r line; do echo "$line load=$(cut -d' ' -f1 /proc/loadavg)"; done | tee -a "$RESULTS"
  kill "$SERVER_PID"
  wait "$SERVER_PID" 2>/dev/null || true
  SERVER_PID=""
}

for n in $COUNTS; do
  for _ in $(seq 1 "$ROUNDS"); do
    for rev in $BASE; do
      run_one "$rev" "$OURS_PORT" "$n" -- dotnet "$BASE_DIR/out-$rev/Varkoda.EchoBench.dll" serve --urls "http://127.0.0.1:$OURS_PORT"
    done
    run_one varkoda "$OURS_PORT" "$n" -- dotnet out/echobench/Varkoda.EchoBench.dll serve --urls "http://127.0.0.1:$OURS_PORT" ${OURS_ARGS:-}
    run_one node "$NODE_PORT" "$n" -- node --expose-gc "$NODE_DIR/echo-server.js" "$NODE_PORT"
  done
done

# Medians per server and count, and each one's ratio to Node's (memory: lower is better; messages/s: higher).
python3 - "$RESULTS" $BASE <<'PY'
import re, statistics, sys
rows = {}
for line in open(sys.argv[1]):
    f = dict(re.findall(r"([a-z/]+)=\s*([0-9.]+)", line))
    if "conns" in f:
        rows.setdefault((int(f["conns"]), line.split()[0]), []).append(f)
keys = [("msgs/s", "msgs/s"), ("settled", "settled KiB/conn"), ("rss/conn", "forced KiB/conn")]
for n in sorted({k[0] for k in rows}):
    node = rows.get((n, "node"))
    for label in sys.argv[2:] + ["varkoda", "node"]:
        runs = rows.get((n, label))
        if not runs:
            continue
        out = []
        for key, name in keys:
            m = statistics.median(float(r[key]) for r in runs)
            ratio = "" if not node or label == "node" else " (%.2fx node)" % (m / statistics.median(float(r[key]) for r in node))
            out.append("%s %.1f%s" % (name, m, ratio))
        loads = [float(r["load"]) for r in runs if "load" in r]
        print("median %-8s conns=%d runs=%d: %s%s" % (label, n, len(runs), "; ".join(out),
              " (load %.1f-%.1f)" % (min(loads), max(loads)) if loads else ""))
PY

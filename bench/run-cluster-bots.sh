#!/usr/bin/env bash
# The clustered bots bench: bot players against the local cluster (deploy/local-cluster.sh), in one run:
#   1. one node                  (the cluster mode with a single node: the same grains, nothing to spread over)
#   2. three nodes               (the same bots spread over the three nodes: --servers)
#   3. three nodes, one killed   (kill -9 of node 2 halfway through: its tables move, its players come back elsewhere)
# Each phase: tables refereed (matches completed), acknowledgement p50/p99 of rolls and moves, and for the third
# the matches completed, the players who came back ("resumed"), the refunds posted, and the ledger check.
# Run it alone on the machine:  flock /tmp/varkoda-bench.lock bench/run-cluster-bots.sh
# Settings from the environment: BOTS (default 200), SECONDS_EACH (default 45), THINK (default 0.2 s: a match lasts about a minute),
# CLUSTER_PORT (default 6100), OUT (default /tmp/$USER/cluster-bench).
set -euo pipefail
cd "$(dirname "$0")/.."

bots="${BOTS:-200}"
each="${SECONDS_EACH:-45}"
think="${THINK:-0.2}"
export CLUSTER_PORT="${CLUSTER_PORT:-6100}"
out="${OUT:-/tmp/${USER:-bench}/cluster-bench}"
export CLUSTER_DIR="$out/cluster"
# A killed node is voted dead within seconds; players notice a silent node within seconds too.
export LIVENESS_SECONDS=3
export SocketIo__PingInterval=00:00:05 SocketIo__PingTimeout=00:00:05 Cluster__Messaging__ResponseTimeout=00:00:05
# Bots sign up and sign in by the hundred: the per-address limits are for people, not for a bench.
export Varkoda__RateLimits__SignInPerMinute=1000000 Varkoda__RateLimits__CodeSendPerTenMinutes=1000000
export Varkoda__RateLimits__CodeCheckPerMinute=1000000 Varkoda__Security__PasswordIterations=1000
export Varkoda__Limits__MaxConnectionsPerAddress=0

pg="$CLUSTER_PORT"
node_url() { echo "http://127.0.0.1:$((CLUSTER_PORT + $1))"; }
psql_bin="$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)/psql"
sql() { "$psql_bin" -h 127.0.0.1 -p "$pg" -U varkoda -d varkoda -tAc "$1"; }

cleanup() { NODES=3 deploy/local-cluster.sh stop >/dev/null 2>&1 || true; }
trap cleanup EXIT

mkdir -p "$out"
dotnet build src/Varkoda.Bots -c Release -nologo -v quiet >/dev/null
dotnet build src/Varkoda.Cluster -c Release -nologo -v quiet >/dev/null
bots_dll="$(ls src/Varkoda.Bots/bin/Release/net*/Varkoda.Bots.dll | head -1)"
node_dll="$(ls src/Varkoda.Cluster/bin/Release/net*/Varkoda.Cluster.dll | head -1)"

# One phase: a fresh cluster of $1 nodes, the bots for $each seconds (their matches played out), $2 = kill node 2 at half time.
phase() {
  local nodes="$1" kill="$2" name="$3" servers="" n
  cleanup
  rm -rf "$CLUSTER_DIR"
  NODES="$nodes" deploy/local-cluster.sh start >/dev/null
  for n in $(seq 1 "$nodes"); do servers="$servers${servers:+,}$(node_url "$n")"; done
  dotnet "$bots_dll" --server "$(node_url 1)" --servers "$servers" --bots "$bots" --seats 2 --fee 20 --think "$think" \
    --duration "$each" --drain 90 --ramp 50 --ack-timeout 10 --watchdog 20 --accounts "$out/accounts-$name.tsv" \
    --report "$out/$name.json" --quiet >"$out/$name.log" 2>&1 &
  local pid=$!
  if [ "$kill" = yes ]; then
    sleep $((each / 2))
    NODES="$nodes" deploy/local-cluster.sh kill 2 >/dev/null
  fi
  wait "$pid" || true
  sleep 2
  # What the ledger says after the run: refunds posted, tables still open, and the check of every balance.
  local refunds open check
  refunds="$(sql "SELECT COUNT(*) FROM ledger_transactions WHERE kind = 'refund'")"
  open="$(sql "SELECT COUNT(*) FROM open_tables")"
  check="$(Store__ConnectionString="Host=127.0.0.1;Port=$pg;Username=varkoda;Database=varkoda" Store__Node=bench \
    dotnet "$node_dll" admin --store postgres --data "$out/admin" ledger check 2>&1 | tail -1)"
  echo "$refunds|$open|$check" >"$out/$name.ledger"
}

phase 1 no one
phase 3 no three
phase 3 yes killed
cleanup

python3 - "$out" "$bots" "$each" <<'EOF'
import json, sys
out, bots, each = sys.argv[1], sys.argv[2], sys.argv[3]
def load(name):
    r = json.load(open(f"{out}/{name}.json"))
    refunds, open_tables, check = open(f"{out}/{name}.ledger").read().strip().split("|", 2)
    a = r.get("acks", {})
    def p(ev, k): return a.get(ev, {}).get(k, float("nan"))
    return r, refunds, open_tables, check, p
print(f"{bots} bots, 2-seat tables at fee 20, {each} s of sitting down per phase, then their matches played out")
print(f"{'':26}{'one node':>14}{'three nodes':>14}{'three, one killed':>20}")
rows = [load(n) for n in ("one", "three", "killed")]
def line(label, f): print(f"{label:26}" + "".join(f"{f(r):>{w}}" for r, w in zip(rows, (14, 14, 20))))
line("matches completed", lambda x: x[0]["matches_completed"])
line("matches aborted", lambda x: x[0]["matches_aborted"])
line("seats lost (removed)", lambda x: x[0]["removed"])
line("players resumed (rejoins)", lambda x: x[0]["rejoins"])
line("dice_rolled p50 ms", lambda x: f"{x[4]('dice_rolled', 'p50_ms'):.2f}")
line("dice_rolled p99 ms", lambda x: f"{x[4]('dice_rolled', 'p99_ms'):.2f}")
line("move_made p50 ms", lambda x: f"{x[4]('move_made', 'p50_ms'):.2f}")
line("move_made p99 ms", lambda x: f"{x[4]('move_made', 'p99_ms'):.2f}")
line("refunds posted", lambda x: x[1])
line("tables left open", lambda x: x[2])
for name, x in zip(("one", "three", "killed"), rows): print(f"ledger check ({name}): {x[3]}")
one, three = rows[0][0]["matches_completed"], rows[1][0]["matches_completed"]
if one: print(f"three nodes / one node, matches completed: {three / one:.2f}")
EOF

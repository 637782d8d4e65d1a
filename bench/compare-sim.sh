#!/usr/bin/env bash
# Runs the controller-level simulator of a base revision and of this working tree alternately, pinned
# to one core, and prints both rates, their medians and the ratio. The results (winners, turns, frames)
# of the two must be equal for the same seed; the script says whether they are.
#   bench/compare-sim.sh [BASE_REV] [ROUNDS] [-- SIM OPTIONS]
# Defaults: BASE_REV main, 5 rounds, --matches 300 --seats 4 --seed 1; CORE picks the core (default 3).
set -euo pipefail
cd "$(dirname "$0")/.."
base=${1:-main}; rounds=${2:-5}
shift $(( $# > 2 ? 2 : $# )) || true
[ "${1:-}" = "--" ] && shift
opts=("$@"); [ ${#opts[@]} -eq 0 ] && opts=(--matches 300 --seats 4 --seed 1)
core=${CORE:-3}
work=$(mktemp -d "${TMPDIR:-/tmp}/compare-sim.XXXXXX")
cleanup() { git worktree remove --force "$work/base" >/dev/null 2>&1 || true; rm -rf "$work"; }
trap cleanup EXIT

git worktree add --detach -q "$work/base" "$base"
dotnet build "$work/base/bench/Varkoda.Sim" -c Release -nologo -v quiet -o "$work/before" >/dev/null
dotnet build bench/Varkoda.Sim -c Release -nologo -v quiet -o "$work/after" >/dev/null

declare -A rates
for r in $(seq 1 "$rounds"); do
  for side in before after; do
    taskset -c "$core" dotnet "$work/$side/Varkoda.Sim.dll" "${opts[@]}" > "$work/$side.out"
    rate=$(sed -n 's/.* \([0-9.]*\) matches\/s$/\1/p' "$work/$side.out")
    rates[$side]="${rates[$side]:-} $rate"
    echo "round $r $side: $rate matches/s"
  done
done
median() { tr ' ' '\n' | grep . | sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
mb=$(echo "${rates[before]}" | median); ma=$(echo "${rates[after]}" | median)
echo "median before ($base): $mb matches/s"
echo "median after (working tree): $ma matches/s"
echo "ratio after/before: $(awk -v a="$ma" -v b="$mb" 'BEGIN {printf "%.2f", a/b}')"
if diff <(grep -v 'matches/s' "$work/before.out") <(grep -v 'matches/s' "$work/after.out") >/dev/null; then
  echo "results identical:"; grep -v 'matches/s' "$work/after.out" | sed 's/^/  /'
else
  echo "RESULTS DIFFER:"; diff <(grep -v 'matches/s' "$work/before.out") <(grep -v 'matches/s' "$work/after.out") || true
  exit 1
fi

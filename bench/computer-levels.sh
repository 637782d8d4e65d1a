#!/usr/bin/env bash
# The computer levels' table: four-seat matches of each level against three Normal players, the
# level's seat rotated, with each share's 95 % Wilson interval (bench/Varkoda.RulesSim --levels).
#   bench/computer-levels.sh [MATCHES] [SEED] [THREADS]     (defaults 100000 1 4)
set -euo pipefail
cd "$(dirname "$0")/.."
matches=${1:-100000}; seed=${2:-1}; threads=${3:-4}
out=$(mktemp -d "${TMPDIR:-/tmp}/levels.XXXXXX"); trap 'rm -rf "$out"' EXIT
dotnet build bench/Varkoda.RulesSim -c Release -nologo -v quiet -o "$out" >/dev/null
dotnet "$out/Varkoda.RulesSim.dll" --levels easy,normal,hard,expert --matches "$matches" --seed "$seed" --threads "$threads"

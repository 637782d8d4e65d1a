#!/usr/bin/env bash
# Checks the rules-level simulator (bench/Varkoda.RulesSim) against the match screen's simulator
# (bench/Varkoda.Sim) on the same seats and seed:
#  1. with --screen-dice both must give exactly the same figures (every match is the same match);
#  2. with its own fast dice (independent of the screen's stream) the win counts must agree within
#     sampling error: a chi-square test of homogeneity on the seats' win counts, printed with its
#     p-value (a p-value under 0.01 fails).
#   bench/compare-win-shares.sh [MATCHES] [SEATS] [SEED]     (defaults 10000 4 1; CORE picks the core)
set -euo pipefail
cd "$(dirname "$0")/.."
matches=${1:-10000}; seats=${2:-4}; seed=${3:-1}; core=${CORE:-3}
out=$(mktemp -d "${TMPDIR:-/tmp}/win-shares.XXXXXX"); trap 'rm -rf "$out"' EXIT
dotnet build bench/Varkoda.Sim -c Release -nologo -v quiet -o "$out/sim" >/dev/null
dotnet build bench/Varkoda.RulesSim -c Release -nologo -v quiet -o "$out/rules" >/dev/null
run() { taskset -c "$core" dotnet "$@"; }
run "$out/sim/Varkoda.Sim.dll" --matches "$matches" --seats "$seats" --seed "$seed" > "$out/screen.txt"
run "$out/rules/Varkoda.RulesSim.dll" --matches "$matches" --seats "$seats" --seed "$seed" --screen-dice > "$out/same.txt"
run "$out/rules/Varkoda.RulesSim.dll" --matches "$matches" --seats "$seats" --seed "$seed" > "$out/fast.txt"
echo "== match screen (Varkoda.Sim)"; cat "$out/screen.txt"
echo "== rules, the screen's dice"; cat "$out/same.txt"
echo "== rules, own dice"; cat "$out/fast.txt"
figures() { grep -E '^(seats|seat [0-9] wins|mean turns)' "$1"; }
if diff <(figures "$out/screen.txt") <(figures "$out/same.txt") >/dev/null; then
  echo "same dice: identical figures"
else
  echo "same dice: FIGURES DIFFER"; diff <(figures "$out/screen.txt") <(figures "$out/same.txt") || true; exit 1
fi
python3 - "$out/screen.txt" "$out/fast.txt" <<'PY'
import math, re, sys
def wins(path):
    return [int(m.group(1)) for m in re.finditer(r'^seat \d wins: (\d+)$', open(path).read(), re.M)]
a, b = wins(sys.argv[1]), wins(sys.argv[2])
na, nb = sum(a), sum(b)
chi = 0.0
for x, y in zip(a, b):
    pooled = (x + y) / (na + nb)
    for obs, n in ((x, na), (y, nb)):
        exp = pooled * n
        chi += (obs - exp) ** 2 / exp
df = len(a) - 1
# Chi-square survival function for 1 or 3 degrees of freedom.
p = math.erfc(math.sqrt(chi / 2)) + (math.sqrt(2 * chi / math.pi) * math.exp(-chi / 2) if df == 3 else 0)
print("win shares, screen:", " ".join(f"{x / na:.4f}" for x in a))
print("win shares, rules: ", " ".join(f"{y / nb:.4f}" for y in b))
print(f"chi-square {chi:.2f} on {df} degrees of freedom, p = {p:.3f}")
sys.exit(0 if p >= 0.01 else 1)
PY

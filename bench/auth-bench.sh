#!/usr/bin/env bash
# The account service's read path against a bare minimal API, side by side with the same load
# generator: wrk (installed from the system's packages when missing: apt-get install wrk), POSTing
# auto_login with a signed-in player's token at CONNECTIONS connections for SECONDS_EACH seconds, after
# WARMUP seconds of the same load, the two servers alternately for ROUNDS rounds, each server in a
# process of its own with the same settings. Prints requests/s and p99 of each run, each round's ratios,
# the medians and their ratios. Loopback only; every server stops by itself.
#   bench/auth-bench.sh [ROUNDS]      (default 5; CONNECTIONS=64 THREADS=4 SECONDS_EACH=10 WARMUP=2;
#                                      BASE="REV ..." adds those revisions' servers; SERVER_CPUS=LIST and WRK_CPUS=LIST
#                                      pin every server and wrk to those cores with taskset)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}; conns=${CONNECTIONS:-64}; threads=${THREADS:-4}; secs=${SECONDS_EACH:-10}; warmup=${WARMUP:-2}
on_server_cpus=(); on_wrk_cpus=()
[ -n "${SERVER_CPUS:-}" ] && on_server_cpus=(taskset -c "$SERVER_CPUS")
[ -n "${WRK_CPUS:-}" ] && on_wrk_cpus=(taskset -c "$WRK_CPUS")
command -v wrk >/dev/null || { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq wrk >/dev/null; }
work=$(mktemp -d "${TMPDIR:-/tmp}/auth-bench.XXXXXX")
read -r -a bases <<< "${BASE:-}"
cleanup() {
  [ -n "${pid:-}" ] && kill "$pid" 2>/dev/null || true
  for i in "${!bases[@]}"; do git worktree remove --force "$work/base-src-$i" >/dev/null 2>&1 || true; done
  rm -rf "$work"
}
trap cleanup EXIT
dotnet build bench/Varkoda.Server.Bench -c Release -nologo -v quiet -o "$work/after" >/dev/null
for i in "${!bases[@]}"; do
  git worktree add --detach -q "$work/base-src-$i" "${bases[$i]}"
  # A revision from before the serving modes gets this bench's copy of them.
  cp bench/Varkoda.Server.Bench/*.cs bench/Varkoda.Server.Bench/*.csproj "$work/base-src-$i/bench/Varkoda.Server.Bench/"
  dotnet build "$work/base-src-$i/bench/Varkoda.Server.Bench" -c Release -nologo -v quiet -o "$work/before-$i" >/dev/null
done
first_port=${PORT:-$(( 20000 + RANDOM % 20000 ))}

# Starts a serving mode on a port of its own, waits for "ready", runs wrk, stops it (TERM);
# prints "<requests/s> <p99 ms>".
measure() {
  local build=$1 mode=$2 port=$3 token=""
  coproc SERVER { exec "${on_server_cpus[@]}" dotnet "$work/$build/Varkoda.Server.Bench.dll" "$mode" "$port" $(( warmup + secs + 60 )); }
  pid=$SERVER_PID
  while read -r line <&"${SERVER[0]}"; do
    case "$line" in token\ *) token=${line#token };; ready) break;; esac
  done
  cat > "$work/post.lua" <<LUA
wrk.method = "POST"
wrk.body = "token=$token"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA
  # The same load first, so both are measured with their code compiled and tiered up and their pools grown.
  : > "$work/warm.txt"
  [ "$warmup" -gt 0 ] && "${on_wrk_cpus[@]}" wrk -t"$threads" -c"$conns" -d"${warmup}s" -s "$work/post.lua" "http://127.0.0.1:$port/auto_login" > "$work/warm.txt"
  "${on_wrk_cpus[@]}" wrk -t"$threads" -c"$conns" -d"${secs}s" --latency -s "$work/post.lua" "http://127.0.0.1:$port/auto_login" > "$work/wrk.txt"
  kill -TERM "$pid" 2>/dev/null || true
  local allocated=""
  while read -r line <&"${SERVER[0]}"; do
    case "$line" in allocated\ *) allocated=${line#allocated };; esac
  done 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  pid=""
  local rps p99
  rps=$(awk '/^Requests\/sec:/ {print $2}' "$work/wrk.txt")
  p99=$(awk '$1 == "99%" {v=$2; if (v ~ /us$/) {sub(/us$/, "", v); v/=1000} else if (v ~ /ms$/) {sub(/ms$/, "", v)} else if (v ~ /s$/) {sub(/s$/, "", v); v*=1000}; print v}' "$work/wrk.txt")
  grep -q "Non-2xx" "$work/wrk.txt" && echo "warning: $(grep Non-2xx "$work/wrk.txt")" >&2
  # Allocations are counted from "ready", so over the warm-up's requests too.
  local requests
  requests=$(cat "$work/warm.txt" "$work/wrk.txt" | awk '/requests in/ {n += $1} END {print n}')
  local label=$build
  [[ $build == before-* ]] && label=${bases[${build#before-}]}
  [ -n "$allocated" ] && echo "  $mode at $label: $(( allocated / requests )) bytes allocated per request" >&2
  echo "$rps $p99"
}
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
declare -a bare_r bare_p ours_r ours_p
declare -A old_r old_p
echo "wrk -t$threads -c$conns, ${warmup} s warm-up then ${secs} s per run; server cores: ${SERVER_CPUS:-all $(nproc)}; wrk cores: ${WRK_CPUS:-all}; $(uptime)"
for r in $(seq 1 "$rounds"); do
  slots=$(( 2 + ${#bases[@]} ))
  read -r a b < <(measure after bare $(( first_port + slots * r ))); bare_r+=("$a"); bare_p+=("$b")
  read -r a b < <(measure after serve $(( first_port + slots * r + 1 ))); ours_r+=("$a"); ours_p+=("$b")
  line="round $r: bare ${bare_r[-1]} req/s p99 ${bare_p[-1]} ms; auto_login ${ours_r[-1]} req/s p99 ${ours_p[-1]} ms"
  line="$line (bare/it $(awk -v a="${bare_r[-1]}" -v b="${ours_r[-1]}" 'BEGIN {printf "%.2f", a/b}'), p99 it/bare $(awk -v a="${ours_p[-1]}" -v b="${bare_p[-1]}" 'BEGIN {printf "%.2f", a/b}'))"
  for i in "${!bases[@]}"; do
    read -r a b < <(measure "before-$i" serve $(( first_port + slots * r + 2 + i ))); old_r[$i]+=" $a"; old_p[$i]+=" $b"
    line="$line; auto_login at ${bases[$i]} $a req/s p99 $b ms"
    line="$line (bare/it $(awk -v a="${bare_r[-1]}" -v b="$a" 'BEGIN {printf "%.2f", a/b}'), p99 it/bare $(awk -v a="$b" -v b="${bare_p[-1]}" 'BEGIN {printf "%.2f", a/b}'))"
  done
  echo "$line; load average $(cut -d' ' -f1-3 /proc/loadavg)"
done
mbr=$(median "${bare_r[@]}"); mbp=$(median "${bare_p[@]}"); mor=$(median "${ours_r[@]}"); mop=$(median "${ours_p[@]}")
echo "median bare: $mbr req/s, p99 $mbp ms"
echo "median auto_login: $mor req/s, p99 $mop ms"
echo "throughput bare/auto_login: $(awk -v a="$mbr" -v b="$mor" 'BEGIN {printf "%.2f", a/b}'); p99 auto_login/bare: $(awk -v a="$mop" -v b="$mbp" 'BEGIN {printf "%.2f", a/b}')"
for i in "${!bases[@]}"; do
  # shellcheck disable=SC2086 # the lists are space-separated numbers
  m1=$(median ${old_r[$i]}); m2=$(median ${old_p[$i]})
  echo "median auto_login at ${bases[$i]}: $m1 req/s, p99 $m2 ms (throughput bare/it $(awk -v a="$mbr" -v b="$m1" 'BEGIN {printf "%.2f", a/b}'), p99 it/bare $(awk -v a="$m2" -v b="$mbp" 'BEGIN {printf "%.2f", a/b}'))"
done
echo "$(uptime)"

#!/usr/bin/env bash
# Ranking GETs served by two server instances on one PostgreSQL against one instance alone, both measured
# with wrk on loopback in this run. The machine is split by core affinity so the figure measures the
# servers, not a fight for cores: instance A on cores [0, S), instance B on [S, 2S), and two wrk
# generators of G threads each on the G cores after them. With one instance both generators load A;
# with two, one loads A and one B, so the generators' share of the machine is the same in both. A core
# may still be shared with whatever else runs on the machine; `uptime` is printed before and after.
# PostgreSQL is not pinned: the ranking is served from each instance's kept reply.
# The two cases alternate over ROUNDS rounds, so a change in the machine's load falls on both; the ratio
# compares their means, the median of the rounds' ratios beside it. Target: at least 1.8.
# The servers' CPU time per request is printed for both cases: equal costs mean nothing is shared between
# the instances on the way, and the throughput is what the cores they got could give.
# Afterwards a score uploaded through A is timed until B's ranking shows it (the kept reply's age limit).
#   ACCOUNTS=10000 ROUNDS=6 DURATION=4s CONNECTIONS=64 CORES_PER_SERVER=1 GENERATOR_THREADS=5 PIPELINE=16 \
#   BENCH_PG_DB=boulevard_bench_instances bench/AccountServer/instances.sh
set -euo pipefail
source "$(dirname "$0")/common.sh"

accounts="${ACCOUNTS:-10000}"
rounds="${ROUNDS:-6}"
duration="${DURATION:-4s}"
connections="${CONNECTIONS:-64}"
per_server="${CORES_PER_SERVER:-1}"
generator="${GENERATOR_THREADS:-5}"
cores="$(nproc)"
(( 2 * per_server + 2 * generator <= cores )) || { echo "needs $(( 2 * per_server + 2 * generator )) cores, this machine has $cores" >&2; exit 1; }

need wrk wrk
need curl curl
need taskset util-linux
build

BOULEVARD_TEST_PG_DB="${BENCH_PG_DB:-boulevard_bench_instances}" source "$root/.ci/postgres.sh" >/dev/null
pg="$BOULEVARD_TEST_PG"
unset BOULEVARD_TEST_PG
schema="instances_$$"
psql_pg() { # psql_pg SQL: runs SQL in the benchmark's database, connecting as the connection string says
    local conninfo
    conninfo="$(python3 -c 'import sys; d = dict(p.split("=", 1) for p in sys.argv[1].split(";")); print("host=%s port=%s dbname=%s user=%s" % (d["Host"], d["Port"], d["Database"], d["Username"]))' "$pg")"
    psql "$conninfo" -qAt -v ON_ERROR_STOP=1 -c "$1"
}
psql_pg "CREATE SCHEMA $schema"
database="postgres:$pg;Search Path=$schema"

pids=()
cleanup_instances() {
    for pid in "${pids[@]}"; do
        kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null || true
    done
    psql_pg "DROP SCHEMA IF EXISTS $schema CASCADE" >/dev/null 2>&1 || true
    cleanup
}
trap cleanup_instances EXIT

dotnet "$tool_dll" bulk-seed "$database" "$accounts"

range() { echo "$1-$(( $1 + $2 - 1 ))"; } # range FIRST COUNT: a taskset core list
start_instance() { # start_instance NAME FIRST_CORE: sets url_NAME
    local url="http://127.0.0.1:$(free_port)"
    taskset -c "$(range "$2" "$per_server")" dotnet "$server_dll" --urls "$url" --db "$database" --secret "$bench_secret" \
        --no-rate-limit --socket-threads "$per_server" >"$work/server-$1.log" 2>&1 &
    pids+=($!)
    for _ in $(seq 1 150); do
        curl -fs "$url/health" >/dev/null 2>&1 && { printf -v "url_$1" '%s' "$url"; return 0; }
        sleep 0.1
    done
    cat "$work/server-$1.log" >&2
    echo "instance $1 did not start" >&2
    exit 1
}
start_instance a 0
start_instance b "$per_server"
cmp <(curl -fs "$url_a/ranking") <(curl -fs "$url_b/ranking") || { echo "the instances serve different rankings" >&2; exit 1; }
echo "ranking reply: $(curl -fs "$url_a/ranking" | wc -c) bytes; instance A on cores $(range 0 "$per_server"), B on $(range "$per_server" "$per_server"), generators on $(range $(( 2 * per_server )) "$generator") and $(range $(( 2 * per_server + generator )) "$generator")"

# Pipelined requests (PIPELINE of them per write) cost the generator far less per request than the
# server, so the servers, not wrk, are what runs out first.
pipeline="${PIPELINE:-16}"
cat >"$work/pipeline.lua" <<LUA
init = function(args)
    local r = {}
    for i = 1, $pipeline do r[i] = wrk.format(nil, "/ranking") end
    req = table.concat(r)
end
request = function() return req end
LUA

# cpu_ticks: CPU time used so far by both instances, in clock ticks.
cpu_ticks() {
    local total=0 pid fields
    for pid in "${pids[@]}"; do
        read -r -a fields <"/proc/$pid/stat"
        total=$(( total + fields[13] + fields[14] ))
    done
    echo "$total"
}
tick_hz="$(getconf CLK_TCK)"

load() { # load NAME URL1 URL2 SECONDS: both generators at once, pinned; prints the sum of their requests per second
    local half=$(( connections / 2 )) before
    before="$(cpu_ticks)"
    taskset -c "$(range $(( 2 * per_server )) "$generator")" wrk -t"$generator" -c"$half" -d"$4" -s "$work/pipeline.lua" "$2" >"$work/$1-1.wrk" &
    local first=$!
    taskset -c "$(range $(( 2 * per_server + generator )) "$generator")" wrk -t"$generator" -c"$half" -d"$4" -s "$work/pipeline.lua" "$3" >"$work/$1-2.wrk"
    wait "$first"
    echo $(( $(cpu_ticks) - before )) >"$work/$1.cpu"
    awk -v a="$(rps "$work/$1-1.wrk")" -v b="$(rps "$work/$1-2.wrk")" 'BEGIN { printf "%.1f", a + b }'
}

cpu_per_request() { # cpu_per_request CASE: microseconds of the instances' CPU time per request, over all rounds
    local ticks=0 requests=0 round part
    for round in $(seq 0 $(( rounds - 1 ))); do
        ticks=$(( ticks + $(cat "$work/$1-$round.cpu") ))
        for part in 1 2; do
            requests=$(( requests + $(awk '/ requests in / { print $1 }' "$work/$1-$round-$part.wrk") ))
        done
    done
    awk -v t="$ticks" -v n="$requests" -v hz="$tick_hz" 'BEGIN { printf "%.2f", t * 1e6 / hz / n }'
}

# Warm-up: the JIT of both instances and of the generators.
load warm "$url_a" "$url_b" 3s >/dev/null
load warm "$url_a" "$url_a" 3s >/dev/null

uptime
one=() two=()
for round in $(seq 0 $(( rounds - 1 ))); do
    if (( round % 2 == 0 )); then
        one+=("$(load "one-$round" "$url_a" "$url_a" "$duration")")
        two+=("$(load "two-$round" "$url_a" "$url_b" "$duration")")
    else
        two+=("$(load "two-$round" "$url_a" "$url_b" "$duration")")
        one+=("$(load "one-$round" "$url_a" "$url_a" "$duration")")
    fi
    echo "round $round: one instance ${one[-1]}, two instances ${two[-1]} requests/s"
done
uptime

mean() { printf '%s\n' "$@" | awk '{ t += $1 } END { printf "%.1f", t / NR }'; }
median_ratio=$(for i in $(seq 0 $(( rounds - 1 ))); do awk -v a="${two[$i]}" -v b="${one[$i]}" 'BEGIN { printf "%.3f\n", a / b }'; done \
    | sort -n | awk '{ v[NR] = $1 } END { printf "%.2f", NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }')
one_mean="$(mean "${one[@]}")"
two_mean="$(mean "${two[@]}")"
echo "one instance:  $one_mean requests/s (mean of $rounds rounds of $duration), $(cpu_per_request one) us of server CPU per request"
echo "two instances: $two_mean requests/s, $(cpu_per_request two) us of server CPU per request"
echo "ratio: $(awk -v a="$two_mean" -v b="$one_mean" 'BEGIN { printf "%.2f", a / b }') (target >= 1.8; median of the rounds $median_ratio)"

# The rule across instances: a score uploaded through A shows in B's ranking within the kept reply's age limit.
login="$(curl -fs -d "name=player0&password=bench-password" "$url_a/login")"
token="${login##*|}"
signature="$(dotnet "$tool_dll" hash "$bench_secret" "player0")"
[[ "$(curl -fs -d "name=player0&kills=1&deaths=0&score=900000&hash=$signature&token=$token" "$url_a/stats")" == Done ]] || { echo "the upload failed" >&2; exit 1; }
uploaded="$(date +%s.%N)"
[[ "$(curl -fs "$url_a/ranking" | head -n 1)" == "player0|1|0|900000|0" ]] || { echo "A does not show its own upload at once" >&2; exit 1; }
until [[ "$(curl -fs "$url_b/ranking" | head -n 1)" == "player0|1|0|900000|0" ]]; do
    sleep 0.05
    awk -v s="$uploaded" -v n="$(date +%s.%N)" 'BEGIN { exit !(n - s > 10) }' && { echo "B did not show the upload within 10 s" >&2; exit 1; }
done
echo "an upload through A showed in B's ranking after $(awk -v s="$uploaded" -v n="$(date +%s.%N)" 'BEGIN { printf "%.2f", n - s }') s (limit: the kept reply's 5 s)"

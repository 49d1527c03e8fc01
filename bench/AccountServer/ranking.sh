#!/usr/bin/env bash
# Ranking GET: the account server's throughput against nginx serving the same reply body as a
# static file, both measured with wrk on loopback in this run. Measured twice: with the rendered
# reply kept throughout (where the number of accounts plays no part), and with statistics uploads
# arriving ten times a second, each of which has the ranking over all ACCOUNTS queried and rendered
# again before its reply.
# The three are measured in ROUNDS rounds of DURATION each, in an order that turns every round, so
# a change in the machine's load falls on all three alike; the ratios compare their means, and the
# median of the rounds' own ratios is printed beside them.
# Both servers get the same wrk threads and connections over plain HTTP/1.1 keep-alive, neither is
# pinned to cores. The generator's threads are chosen first (THREADS=auto): too few cap both servers at
# what wrk itself can send, so the count is raised until neither server's throughput rises by more than
# 5% with more, and the counts tried are printed with their figures. nginx runs one worker per core (NGINX_WORKERS=auto; fewer workers measured slower
# here), the server its default socket threads (half the cores; SOCKET_THREADS=N to change).
# Target: the server at least as fast as nginx (100%).
#   ACCOUNTS=10000 ROUNDS=8 DURATION=3s CONNECTIONS=64 THREADS=auto UPLOADS_PER_SECOND=10 OPEN_FILE_CACHE=0 \
#   NGINX_WORKERS=auto SOCKET_THREADS= bench/AccountServer/ranking.sh
set -euo pipefail
source "$(dirname "$0")/common.sh"

accounts="${ACCOUNTS:-10000}"
rounds="${ROUNDS:-8}"
duration="${DURATION:-3s}"
connections="${CONNECTIONS:-64}"
threads="${THREADS:-auto}"
uploads_per_second="${UPLOADS_PER_SECOND:-10}"

need wrk wrk
need nginx nginx
need curl curl
build

dotnet "$tool_dll" seed "$work/accounts.db" "$accounts"
start_server --no-rate-limit ${SOCKET_THREADS:+--socket-threads "$SOCKET_THREADS"}

mkdir -p "$work/www"
# nginx workers started by root drop to an unprivileged user, who must read the file.
chmod o+rx "$work" "$work/www"
curl -fs "$server_url/ranking" -o "$work/www/ranking"
chmod o+r "$work/www/ranking"
echo "ranking reply: $(wc -l <"$work/www/ranking" | awk '{print $1 + 1}') lines, $(wc -c <"$work/www/ranking") bytes" >&2

nginx_port="$(free_port)"
# OPEN_FILE_CACHE=1 keeps the file open between requests, as a tuned nginx would; off by default, as in Debian's nginx.conf.
open_file_cache=""
[[ "${OPEN_FILE_CACHE:-0}" == 1 ]] && open_file_cache="open_file_cache max=1000 inactive=20s; open_file_cache_valid 30s;"
cat >"$work/nginx.conf" <<CONF
worker_processes ${NGINX_WORKERS:-auto};
daemon off;
pid $work/nginx.pid;
error_log $work/nginx-error.log warn;
events { worker_connections 4096; }
http {
    access_log off;
    sendfile on;
    tcp_nopush on;
    $open_file_cache
    keepalive_requests 1000000;
    client_body_temp_path $work/nginx-body;
    proxy_temp_path $work/nginx-proxy;
    fastcgi_temp_path $work/nginx-fastcgi;
    uwsgi_temp_path $work/nginx-uwsgi;
    scgi_temp_path $work/nginx-scgi;
    server {
        listen 127.0.0.1:$nginx_port;
        location = /ranking {
            root $work/www;
            default_type "text/plain; charset=utf-8";
        }
    }
}
CONF
nginx_bin="$(command -v nginx || echo /usr/sbin/nginx)"
"$nginx_bin" -c "$work/nginx.conf" -p "$work" &
nginx_pid=$!
for _ in $(seq 1 50); do
    curl -fs "http://127.0.0.1:$nginx_port/ranking" -o /dev/null && break
    sleep 0.1
done
cmp "$work/www/ranking" <(curl -fs "http://127.0.0.1:$nginx_port/ranking") || { echo "nginx serves another body" >&2; exit 1; }

# Uploads by one seeded player, totals growing each time (the server refuses totals that go down),
# at a steady rate for one measurement.
login="$(curl -fs -d "name=player0&password=bench-password" "$server_url/login")"
token="${login##*|}"
signature="$(dotnet "$tool_dll" hash "$bench_secret" "player0")"
per_round="$(awk -v d="${duration%s}" -v r="$uploads_per_second" 'BEGIN { print int(d * r) }')"
cat >"$work/uploads.py" <<'PY'
import sys, time, urllib.parse, urllib.request
url, token, signature, rate, first, count = sys.argv[1], sys.argv[2], sys.argv[3], float(sys.argv[4]), int(sys.argv[5]), int(sys.argv[6])
start, failed, slowest = time.monotonic(), 0, 0.0
for i in range(first, first + count):
    body = urllib.parse.urlencode({"name": "player0", "kills": i, "deaths": 0, "score": 100000 + i,
                                   "hash": signature, "token": token}).encode()
    sent = time.monotonic()
    try:
        with urllib.request.urlopen(url, body, timeout=5) as reply:
            failed += reply.read() != b"Done"
    except Exception:
        failed += 1
    slowest = max(slowest, time.monotonic() - sent)
    time.sleep(max(0.0, start + (i - first + 1) / rate - time.monotonic()))
print(f"{count} {failed} {time.monotonic() - start:.3f} {slowest * 1000:.1f}")
PY

# Warm-up, so the server is measured after its JIT has settled, on the upload path too: that takes
# some hundreds of uploads, and until then each one costs milliseconds of compiling.
warm_uploads=1000
python3 "$work/uploads.py" "$server_url/stats" "$token" "$signature" 100000 1 "$warm_uploads" >"$work/uploads-warm.log" 2>&1 \
    || { cat "$work/uploads-warm.log" >&2; exit 1; }
read -r _ warm_failed _ <"$work/uploads-warm.log"
[[ $warm_failed -eq 0 ]] || { echo "$warm_failed warm-up uploads failed" >&2; exit 1; }
warm_threads="$threads"
[[ "$threads" == auto ]] && warm_threads=4
wrk -t"$warm_threads" -c"$connections" -d3s "$server_url/ranking" >/dev/null
wrk -t"$warm_threads" -c"$connections" -d3s "http://127.0.0.1:$nginx_port/ranking" >/dev/null

# The generator's threads: doubled from 2 (then by a quarter of the cores) while either server still
# gains more than 5% from the extra threads; the count kept is the last that gained, where neither is capped.
if [[ "$threads" == auto ]]; then
    cores="$(nproc)"
    step_rps() { # step_rps THREADS URL
        wrk -t"$1" -c"$(( connections > $1 ? connections : $1 ))" -d2s "$2" >"$work/step.wrk"
        rps "$work/step.wrk"
    }
    gains() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a > b * 1.05) }'; }
    threads=2
    best_nginx="$(step_rps 2 "http://127.0.0.1:$nginx_port/ranking")"
    best_server="$(step_rps 2 "$server_url/ranking")"
    tried="2: nginx $best_nginx, server $best_server"
    while :; do
        next=$(( threads < 8 ? threads * 2 : threads + (cores + 3) / 4 ))
        (( next <= 2 * cores )) || break
        n="$(step_rps "$next" "http://127.0.0.1:$nginx_port/ranking")"
        s="$(step_rps "$next" "$server_url/ranking")"
        tried="$tried; $next: nginx $n, server $s"
        if gains "$n" "$best_nginx" || gains "$s" "$best_server"; then
            threads="$next"
            best_nginx="$(awk -v a="$n" -v b="$best_nginx" 'BEGIN { print (a > b ? a : b) }')"
            best_server="$(awk -v a="$s" -v b="$best_server" 'BEGIN { print (a > b ? a : b) }')"
        else
            break
        fi
    done
    echo "generator threads: $threads (requests/s by threads over 2 s, $tried)"
fi
(( connections >= threads )) || connections="$threads"

# cpu_ticks PID: CPU time used so far by the process and its children (nginx's workers), in clock ticks.
cpu_ticks() {
    local total=0 pid fields
    for pid in "$1" $(pgrep -P "$1" || true); do
        read -r -a fields <"/proc/$pid/stat"
        total=$(( total + fields[13] + fields[14] ))
    done
    echo "$total"
}
tick_hz="$(getconf CLK_TCK)"

measure() { # measure NAME ROUND
    local pid="$server_pid"
    [[ "$1" == nginx ]] && pid="$nginx_pid"
    local before
    before="$(cpu_ticks "$pid")"
    case "$1" in
        nginx) wrk -t"$threads" -c"$connections" -d"$duration" "http://127.0.0.1:$nginx_port/ranking" >"$work/$1-$2.wrk" ;;
        cached) wrk -t"$threads" -c"$connections" -d"$duration" "$server_url/ranking" >"$work/$1-$2.wrk" ;;
        uploads)
            python3 "$work/uploads.py" "$server_url/stats" "$token" "$signature" "$uploads_per_second" \
                $(( warm_uploads + $2 * per_round + 1 )) "$per_round" >"$work/uploads-$2.log" 2>&1 &
            local uploads_pid=$!
            wrk -t"$threads" -c"$connections" -d"$duration" "$server_url/ranking" >"$work/$1-$2.wrk"
            wait "$uploads_pid" || { cat "$work/uploads-$2.log" >&2; exit 1; }
            ;;
    esac
    echo $(( $(cpu_ticks "$pid") - before )) >"$work/$1-$2.cpu"
}

order=(nginx cached uploads)
for round in $(seq 0 $(( rounds - 1 ))); do
    for k in 0 1 2; do
        measure "${order[$(( (round + k) % 3 ))]}" "$round"
    done
done

mean_rps() { # mean_rps NAME: the mean of the rounds' requests per second
    local total=0
    for round in $(seq 0 $(( rounds - 1 ))); do
        total="$(awk -v t="$total" -v r="$(rps "$work/$1-$round.wrk")" 'BEGIN { printf "%.2f", t + r }')"
    done
    awk -v t="$total" -v n="$rounds" 'BEGIN { printf "%.1f", t / n }'
}
each_round() { # each_round NAME: the rounds' figures, in order
    for round in $(seq 0 $(( rounds - 1 ))); do printf '%.0f ' "$(rps "$work/$1-$round.wrk")"; done
}

cpu_per_request() { # cpu_per_request NAME: microseconds of the server's CPU time per request, over all rounds
    local ticks=0 requests=0 round
    for round in $(seq 0 $(( rounds - 1 ))); do
        ticks=$(( ticks + $(cat "$work/$1-$round.cpu") ))
        requests=$(( requests + $(awk '/ requests in / { print $1 }' "$work/$1-$round.wrk") ))
    done
    awk -v t="$ticks" -v n="$requests" -v hz="$tick_hz" 'BEGIN { printf "%.1f", t * 1e6 / hz / n }'
}

median_ratio() { # median_ratio NAME: the median over the rounds of NAME's figure against nginx's in the same round
    for round in $(seq 0 $(( rounds - 1 ))); do
        ratio "$(rps "$work/$1-$round.wrk")" "$(rps "$work/nginx-$round.wrk")"; echo
    done | sort -n | awk '{ v[NR] = $1 } END { printf "%.1f", NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'
}

uploads_sent=0 uploads_failed=0 uploads_seconds=0 uploads_slowest=0
for round in $(seq 0 $(( rounds - 1 ))); do
    read -r sent failed seconds slowest <"$work/uploads-$round.log"
    uploads_sent=$(( uploads_sent + sent )); uploads_failed=$(( uploads_failed + failed ))
    uploads_seconds="$(awk -v a="$uploads_seconds" -v b="$seconds" 'BEGIN { print a + b }')"
    uploads_slowest="$(awk -v a="$uploads_slowest" -v b="$slowest" 'BEGIN { print (b > a ? b : a) }')"
done
[[ $uploads_failed -eq 0 ]] || { echo "$uploads_failed of $uploads_sent uploads failed" >&2; exit 1; }
# Each upload's reply came after the ranking showing it was rendered: the last one leads it now.
last=$(( warm_uploads + uploads_sent ))
latest="player0|$last|0|$(( 100000 + last ))|0"
[[ "$(curl -fs "$server_url/ranking" | head -n 1)" == "$latest" ]] || { echo "the ranking does not show the last upload ($latest)" >&2; exit 1; }
uploads_rate="$(awk -v n="$uploads_sent" -v s="$uploads_seconds" 'BEGIN { printf "%.1f", n / s }')"

nginx_rps="$(mean_rps nginx)"
server_rps="$(mean_rps cached)"
server_uploads_rps="$(mean_rps uploads)"
echo "requests/s over $rounds rounds of $duration each: the mean, CPU time per request, then each round's figure"
echo "nginx static file:                  $nginx_rps  $(cpu_per_request nginx) us  $(each_round nginx)"
echo "account server ranking, kept:       $server_rps  $(cpu_per_request cached) us  $(each_round cached)"
echo "account server ranking, $uploads_per_second uploads/s: $server_uploads_rps  $(cpu_per_request uploads) us  $(each_round uploads)"
echo "uploads: $uploads_sent, none failed, $uploads_rate per second, slowest reply ${uploads_slowest} ms"
echo "ratio kept:         $(ratio "$server_rps" "$nginx_rps")% of nginx (target >= 100%; median of the rounds $(median_ratio cached)%)"
echo "ratio with uploads: $(ratio "$server_uploads_rps" "$nginx_rps")% of nginx (target >= 100%; median of the rounds $(median_ratio uploads)%)"

#!/usr/bin/env bash
# Ranking GET: the account server's throughput against nginx serving the same reply body as a
# static file, both measured with wrk on loopback in this run. Measured twice: with the rendered
# reply cached throughout (where the number of accounts plays no part), and with statistics uploads
# arriving ten times a second, each of which drops the cache so the next GET queries the ranking
# over all ACCOUNTS again.
# Target: the server at least as fast as nginx (100%).
#   ACCOUNTS=10000 DURATION=10s CONNECTIONS=64 THREADS=4 UPLOADS_PER_SECOND=10 bench/AccountServer/ranking.sh
set -euo pipefail
source "$(dirname "$0")/common.sh"

accounts="${ACCOUNTS:-10000}"
duration="${DURATION:-10s}"
connections="${CONNECTIONS:-64}"
threads="${THREADS:-4}"
uploads_per_second="${UPLOADS_PER_SECOND:-10}"

need wrk wrk
need nginx nginx
need curl curl
build

dotnet "$tool_dll" seed "$work/accounts.db" "$accounts"
start_server --no-rate-limit

mkdir -p "$work/www"
# nginx workers started by root drop to an unprivileged user, who must read the file.
chmod o+rx "$work" "$work/www"
curl -fs "$server_url/ranking" -o "$work/www/ranking"
chmod o+r "$work/www/ranking"
echo "ranking reply: $(wc -l <"$work/www/ranking" | awk '{print $1 + 1}') lines, $(wc -c <"$work/www/ranking") bytes" >&2

nginx_port="$(free_port)"
cat >"$work/nginx.conf" <<CONF
worker_processes auto;
daemon off;
pid $work/nginx.pid;
error_log $work/nginx-error.log warn;
events { worker_connections 4096; }
http {
    access_log off;
    sendfile on;
    tcp_nopush on;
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

# Warm-up, so the server is measured after its JIT has settled.
wrk -t"$threads" -c"$connections" -d3s "$server_url/ranking" >/dev/null
wrk -t"$threads" -c"$connections" -d3s "http://127.0.0.1:$nginx_port/ranking" >/dev/null
# nginx is measured on both sides of the server's runs, so a change in the machine's load shows up.
wrk -t"$threads" -c"$connections" -d"$duration" "http://127.0.0.1:$nginx_port/ranking" >"$work/nginx-before.wrk"
wrk -t"$threads" -c"$connections" -d"$duration" "$server_url/ranking" >"$work/server.wrk"

# Uploads by one seeded player, totals growing each time (the server refuses totals that go down),
# at a steady rate for as long as the measurement runs.
login="$(curl -fs -d "name=player0&password=bench-password" "$server_url/login")"
token="${login##*|}"
signature="$(dotnet "$tool_dll" hash "$bench_secret" "player0")"
upload_count="$(awk -v d="${duration%s}" -v r="$uploads_per_second" 'BEGIN { print int(d * r) + r }')"
python3 - "$server_url/stats" "$token" "$signature" "$uploads_per_second" "$upload_count" >"$work/uploads.log" 2>&1 <<'PY' &
import sys, time, urllib.parse, urllib.request
url, token, signature, rate, count = sys.argv[1], sys.argv[2], sys.argv[3], float(sys.argv[4]), int(sys.argv[5])
start, failed = time.monotonic(), 0
for i in range(1, count + 1):
    body = urllib.parse.urlencode({"name": "player0", "kills": i, "deaths": 0, "score": 100000 + i,
                                   "hash": signature, "token": token}).encode()
    try:
        with urllib.request.urlopen(url, body, timeout=5) as reply:
            failed += reply.read() != b"Done"
    except Exception:
        failed += 1
    time.sleep(max(0.0, start + i / rate - time.monotonic()))
print(f"{count} uploads, {failed} failed, {count / (time.monotonic() - start):.1f} per second")
PY
uploads_pid=$!
wrk -t"$threads" -c"$connections" -d"$duration" "$server_url/ranking" >"$work/server-uploads.wrk"
wait "$uploads_pid"
grep -q ", 0 failed" "$work/uploads.log" || { cat "$work/uploads.log" >&2; echo "uploads failed" >&2; exit 1; }
wrk -t"$threads" -c"$connections" -d"$duration" "http://127.0.0.1:$nginx_port/ranking" >"$work/nginx-after.wrk"

nginx_before="$(rps "$work/nginx-before.wrk")"
nginx_after="$(rps "$work/nginx-after.wrk")"
nginx_rps="$(awk -v a="$nginx_before" -v b="$nginx_after" 'BEGIN { printf "%.1f", (a + b) / 2 }')"
server_rps="$(rps "$work/server.wrk")"
server_uploads_rps="$(rps "$work/server-uploads.wrk")"
echo "nginx static file:                  $nginx_rps requests/s (before $nginx_before, after $nginx_after)"
echo "account server ranking, cached:     $server_rps requests/s"
echo "account server ranking, $uploads_per_second uploads/s: $server_uploads_rps requests/s ($(cat "$work/uploads.log"))"
echo "ratio cached:       $(ratio "$server_rps" "$nginx_rps")% of nginx (target >= 100%)"
echo "ratio with uploads: $(ratio "$server_uploads_rps" "$nginx_rps")% of nginx"

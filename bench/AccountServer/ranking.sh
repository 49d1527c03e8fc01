#!/usr/bin/env bash
# Ranking GET over 10,000 accounts: the account server's throughput against nginx serving the
# same reply body as a static file, both measured with wrk on loopback in this run.
# Target: the server reaches at least 50% of nginx.
#   ACCOUNTS=10000 DURATION=10s CONNECTIONS=64 THREADS=4 bench/AccountServer/ranking.sh
set -euo pipefail
source "$(dirname "$0")/common.sh"

accounts="${ACCOUNTS:-10000}"
duration="${DURATION:-10s}"
connections="${CONNECTIONS:-64}"
threads="${THREADS:-4}"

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
wrk -t"$threads" -c"$connections" -d"$duration" "http://127.0.0.1:$nginx_port/ranking" >"$work/nginx.wrk"
wrk -t"$threads" -c"$connections" -d"$duration" "$server_url/ranking" >"$work/server.wrk"

nginx_rps="$(rps "$work/nginx.wrk")"
server_rps="$(rps "$work/server.wrk")"
echo "nginx static file:      $nginx_rps requests/s"
echo "account server ranking: $server_rps requests/s"
echo "ratio: $(ratio "$server_rps" "$nginx_rps")% of nginx (target >= 50%)"

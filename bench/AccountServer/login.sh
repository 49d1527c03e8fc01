#!/usr/bin/env bash
# Log-in throughput against the password hasher's own verification rate on all cores, the
# ceiling a log-in can reach since each one verifies one password. Rate limiting is off.
# Target: at least 90% of the hasher's rate.
#   DURATION=10s CONNECTIONS=<2 x cores> bench/AccountServer/login.sh
set -euo pipefail
source "$(dirname "$0")/common.sh"

duration="${DURATION:-10s}"
cores="$(nproc)"
connections="${CONNECTIONS:-$((cores * 2))}"

need wrk wrk
need curl curl
build

seconds="${duration%s}"
hasher_before="$(dotnet "$tool_dll" hasher-rate "$seconds")"

start_server --no-rate-limit
signature="$(dotnet "$tool_dll" hash "$bench_secret" "benchbench-password")"
[[ "$(curl -fs -d "name=bench&password=bench-password&kills=0&deaths=0&score=0&uIP=None&hash=$signature" "$server_url/register")" == Done ]]

cat >"$work/login.lua" <<'LUA'
wrk.method = "POST"
wrk.body = "name=bench&password=bench-password"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA
wrk -t2 -c"$connections" -d3s -s "$work/login.lua" "$server_url/login" >/dev/null
wrk -t2 -c"$connections" -d"$duration" --timeout 10s -s "$work/login.lua" "$server_url/login" >"$work/login.wrk"
login_rps="$(rps "$work/login.wrk")"
kill "$server_pid" && wait "$server_pid" 2>/dev/null || true
# Measured on both sides of the log-in run, so a change in the machine's load shows up.
hasher_after="$(dotnet "$tool_dll" hasher-rate "$seconds")"
hasher_rps="$(awk -v a="$hasher_before" -v b="$hasher_after" 'BEGIN { printf "%.1f", (a + b) / 2 }')"

echo "password verifications: $hasher_rps per second on $cores cores (before $hasher_before, after $hasher_after)"
echo "log-ins:                $login_rps per second"
echo "ratio: $(ratio "$login_rps" "$hasher_rps")% of the hasher (target >= 90%)"

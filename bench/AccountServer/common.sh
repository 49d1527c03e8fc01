# Shared by the account-server benchmarks: tools, build, start and stop of the server.
# Sourced; expects `set -euo pipefail` in the caller.

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
work="$(mktemp -d -t boulevard-bench-XXXXXX)"
server_pid=""
# 32 random bytes in hex, as the game makes its secret: the server refuses weaker ones.
bench_secret="$(od -An -N32 -tx1 /dev/urandom | tr -d " \n")"

cleanup() {
    if [[ -n "$server_pid" ]] && kill -0 "$server_pid" 2>/dev/null; then
        kill "$server_pid" && wait "$server_pid" 2>/dev/null || true
    fi
    if [[ -n "${nginx_pid:-}" ]] && kill -0 "$nginx_pid" 2>/dev/null; then
        kill "$nginx_pid" && wait "$nginx_pid" 2>/dev/null || true
    fi
    rm -rf "$work"
}
trap cleanup EXIT

need() {
    # need COMMAND PACKAGE: install the Debian package when the command is missing. Packages such as
    # nginx start a system service on install (nginx on port 80); a policy-rc.d that refuses every
    # start keeps them from it, and is removed again afterwards unless it was there before.
    if ! command -v "$1" >/dev/null 2>&1 && [[ ! -x "/usr/sbin/$1" ]]; then
        echo "installing $2 (its system service is not started)" >&2
        local policy=/usr/sbin/policy-rc.d placed=""
        if [[ ! -e "$policy" ]]; then
            printf '#!/bin/sh\n# placed by the account-server benchmarks while they install packages\nexit 101\n' >"$policy"
            chmod 755 "$policy"
            placed=1
        fi
        local status=0
        DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "$2" >&2 \
            || { DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=600 update -qq >&2 \
                 && DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends "$2" >&2; } \
            || status=$?
        [[ -n "$placed" ]] && rm -f "$policy"
        [[ $status -eq 0 ]] || { echo "could not install $2" >&2; exit 1; }
        # Where an init system starts services all the same, leave it stopped and disabled.
        if command -v systemctl >/dev/null 2>&1 && systemctl is-active --quiet "$1" 2>/dev/null; then
            systemctl disable --now "$1" >&2 || true
        fi
    fi
}

build() {
    dotnet build -c Release -v quiet -nologo "$root/bench/AccountServer/BenchTool/BenchTool.csproj" >"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
    server_dll="$root/src/AccountServer/bin/Release/net10.0/Boulevard.AccountServer.dll"
    tool_dll="$root/bench/AccountServer/BenchTool/bin/Release/net10.0/Boulevard.AccountServer.BenchTool.dll"
}

free_port() {
    python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
}

# start_server EXTRA_ARGS...: serves $work/accounts.db on $server_url.
start_server() {
    server_url="http://127.0.0.1:$(free_port)"
    dotnet "$server_dll" --urls "$server_url" --db "$work/accounts.db" --secret "$bench_secret" "$@" \
        >"$work/server.log" 2>&1 &
    server_pid=$!
    for _ in $(seq 1 100); do
        curl -fs "$server_url/health" >/dev/null 2>&1 && return 0
        sleep 0.1
    done
    cat "$work/server.log" >&2
    echo "the account server did not start" >&2
    exit 1
}

# rps WRK_OUTPUT_FILE: requests per second from wrk's summary; fails on socket errors or non-2xx replies.
rps() {
    if grep -qE 'Non-2xx|Socket errors' "$1"; then
        cat "$1" >&2
        echo "wrk saw failed requests" >&2
        exit 1
    fi
    awk '/^Requests\/sec:/ { print $2 }' "$1"
}

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.1f", 100 * a / b }'; }

#!/usr/bin/env bash
# Makes a local PostgreSQL available for the account-server tests and puts its connection
# string in BOULEVARD_TEST_PG. Safe to source (exports the variable into the caller) or to run
# (prints the string). Idempotent: installs, creates and starts only what is missing.
#
# The server is Debian's cluster, started through pg_ctlcluster, which runs it as the postgres
# user even when we are root. Tests connect over the Unix socket with peer authentication as the
# current OS user, so no password exists anywhere.

_boulevard_pg_setup() (
    set -euo pipefail
    log() { echo "postgres.sh: $*" >&2; }

    db="${BOULEVARD_TEST_PG_DB:-boulevard_test}"
    user="$(id -un)"

    if ! command -v pg_lsclusters >/dev/null 2>&1 || ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
        log "installing postgresql"
        export DEBIAN_FRONTEND=noninteractive
        apt-get -o DPkg::Lock::Timeout=600 update -qq >&2
        apt-get -o DPkg::Lock::Timeout=600 install -y -qq postgresql >&2
    fi

    # First cluster Debian knows of; create one when the package left none.
    read -r version cluster port status _ < <(pg_lsclusters --no-header 2>/dev/null | head -n 1) || true
    if [[ -z "${version:-}" ]]; then
        version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
        cluster=main
        log "creating cluster $version/$cluster"
        pg_createcluster "$version" "$cluster" >&2
        read -r version cluster port status _ < <(pg_lsclusters --no-header | head -n 1)
    fi

    if [[ "$status" != online* ]]; then
        log "starting cluster $version/$cluster on port $port"
        pg_ctlcluster "$version" "$cluster" start >&2
    fi

    psql_admin() { runuser -u postgres -- psql -p "$port" -v ON_ERROR_STOP=1 -qAt "$@"; }

    for _ in $(seq 1 50); do
        psql_admin -c 'SELECT 1' >/dev/null 2>&1 && break
        sleep 0.2
    done
    psql_admin -c 'SELECT 1' >/dev/null

    if [[ "$user" != postgres ]] && [[ -z "$(psql_admin -c "SELECT 1 FROM pg_roles WHERE rolname = '$user'")" ]]; then
        log "creating role $user"
        psql_admin -c "CREATE ROLE \"$user\" LOGIN"
    fi
    if [[ -z "$(psql_admin -c "SELECT 1 FROM pg_database WHERE datname = '$db'")" ]]; then
        log "creating database $db"
        psql_admin -c "CREATE DATABASE \"$db\" OWNER \"$user\""
    fi

    socket_dir="$(runuser -u postgres -- psql -p "$port" -qAt -c 'SHOW unix_socket_directories' | cut -d, -f1)"
    echo "Host=${socket_dir:-/var/run/postgresql};Port=$port;Username=$user;Database=$db"
)

if _boulevard_pg_conn="$(_boulevard_pg_setup)"; then
    export BOULEVARD_TEST_PG="$_boulevard_pg_conn"
    echo "BOULEVARD_TEST_PG=$BOULEVARD_TEST_PG"
    unset _boulevard_pg_conn
else
    echo "postgres.sh: could not provide a PostgreSQL server" >&2
    unset _boulevard_pg_conn
    return 1 2>/dev/null || exit 1
fi

#!/usr/bin/env bash
# The store's costs by size: the ranking reply (top 100), a log-in's store work and a player's own rank at
# 10,000, 100,000 and 1,000,000 players, and the ban list at 100,000 bans, on SQLite and on PostgreSQL,
# each against a baseline doing the same job through the same driver in the same run (BenchmarkDotNet).
# The stores are seeded once in bulk (one transaction on SQLite, COPY on PostgreSQL) and kept for later
# runs: SQLite files in the temporary directory, PostgreSQL schemas in a database of their own
# (BENCH_PG_DB, default boulevard_bench_sizes), started with .ci/postgres.sh.
#   BENCH_PG_DB=boulevard_bench_sizes bench/AccountServer/sizes.sh [BenchmarkDotNet options, default --filter '*']
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
BOULEVARD_TEST_PG_DB="${BENCH_PG_DB:-boulevard_bench_sizes}" source "$root/.ci/postgres.sh" >/dev/null
export BOULEVARD_BENCH_PG="$BOULEVARD_TEST_PG"
unset BOULEVARD_TEST_PG
[[ $# -gt 0 ]] || set -- --filter '*'
uptime
cd "$root/bench/AccountServer/BenchTool"
dotnet run -c Release -v quiet -- sizes "$@"
uptime

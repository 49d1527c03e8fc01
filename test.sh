#!/usr/bin/env bash
# Runs every test project of the solution and ends with one line of totals: "N passed, N failed, N skipped".
# Window tests need a display: without one this script uses xvfb-run when it is installed; otherwise
# those tests skip and say why (under CI=true they fail instead).
set -uo pipefail
cd "$(dirname "$0")"

if [[ -z "${DISPLAY:-}" ]] && command -v xvfb-run >/dev/null 2>&1 && [[ -z "${BOULEVARD_IN_XVFB:-}" ]]; then
    export BOULEVARD_IN_XVFB=1
    exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi

out="$(mktemp)"
results="$(mktemp -d)"
trap 'rm -rf "$out" "$results"' EXIT

dotnet build Boulevard.slnx -nologo -v quiet -clp:ErrorsOnly "$@" || { echo "0 passed, 1 failed"; exit 1; }
# The console summary names skipped tests without their reasons; the result files keep them.
dotnet test Boulevard.slnx --no-build -nologo --logger trx --results-directory "$results" "$@" 2>&1 | tee "$out"
status=${PIPESTATUS[0]}

# dotnet test prints one summary per test assembly: "Passed!  - Failed: 0, Passed: 12, Skipped: 1, Total: 13 ..."
read -r passed failed skipped < <(awk '
    /(Passed|Failed)! +- +Failed: / {
        for (i = 1; i <= NF; i++) {
            if ($i == "Failed:")  { f += $(i + 1) + 0 }
            if ($i == "Passed:")  { p += $(i + 1) + 0 }
            if ($i == "Skipped:") { s += $(i + 1) + 0 }
        }
    }
    END { printf "%d %d %d\n", p, f, s }' "$out")

if [[ $status -ne 0 && $failed -eq 0 ]]; then
    # A test host that crashed or a project that did not run counts as a failure.
    failed=1
fi
if [[ $skipped -gt 0 ]]; then
    echo "Skipped tests and why:"
    # One result per element; a skipped one is NotExecuted and carries its reason as the first Message.
    find "$results" -name '*.trx' -print0 | xargs -0 -r awk '
        function unescape(s) {
            gsub(/&quot;/, "\"", s); gsub(/&apos;/, "\047", s); gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&amp;/, "\\&", s)
            return s
        }
        /<UnitTestResult / {
            skipping = ($0 ~ /outcome="NotExecuted"/)
            name = $0; sub(/.* testName="/, "", name); sub(/".*/, "", name)
        }
        skipping && /<Message>/ {
            reason = $0; sub(/.*<Message>/, "", reason); sub(/<\/Message>.*/, "", reason)
            printf "  %s: %s\n", unescape(name), unescape(reason)
            skipping = 0
        }' | sort
fi
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
[[ $status -eq 0 && $failed -eq 0 ]]

#!/usr/bin/env bash
# Restores packages, builds and runs every test project, then prints one summary line.
# The window test needs Xvfb: installed here with apt-get when running as root, otherwise that test skips.
set -euo pipefail
cd "$(dirname "$0")"

ensure_xvfb() {
    if command -v xvfb-run >/dev/null 2>&1; then return 0; fi
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
        echo "test.sh: installing Xvfb for the window test"
        if apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends \
            xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 >/dev/null; then
            return 0
        fi
        echo "test.sh: could not install Xvfb; the window test will skip"
    else
        echo "test.sh: xvfb-run not found and not root; the window test will skip (install the xvfb package to run it)"
    fi
}

ensure_xvfb

dotnet restore Threematch.slnx
dotnet build Threematch.slnx -c Release --no-restore

log="$(mktemp)"
trap 'rm -f "$log"' EXIT
set +e
dotnet test Threematch.slnx -c Release --no-build 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One line per test assembly looks like "Passed!  - Failed: 0, Passed: 12, Skipped: 1, Total: 13, ..."
awk '
    /(Passed|Failed)! +- +Failed: / {
        line = $0
        gsub(/,/, "", line)
        n = split(line, w, /[ \t]+/)
        for (i = 1; i < n; i++) {
            if (w[i] == "Failed:") failed += w[i + 1]
            if (w[i] == "Passed:") passed += w[i + 1]
            if (w[i] == "Skipped:") skipped += w[i + 1]
        }
        runs++
    }
    END {
        if (runs == 0) { print "Tests: 0 passed, 0 failed (no test run summary found)"; exit 1 }
        printf "Tests: %d passed, %d failed, %d skipped\n", passed, failed, skipped
        if (failed > 0) exit 1
    }' "$log" || status=1

exit "$status"

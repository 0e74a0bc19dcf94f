#!/usr/bin/env bash
# Restores packages, builds and runs every test project, then prints one summary line.
# The window tests need Xvfb: installed here with apt-get when running as root; the tests then run under xvfb-run,
# otherwise the window tests skip.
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

results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT
set +e
# Under xvfb-run the window tests get a real (virtual) display; without it they skip. The virtual server is tried
# once first, so a broken Xvfb install falls back to the plain run instead of failing every test.
# A test that hangs is stopped by the hang guard (the app and window tests stop after a few frames anyway).
test_cmd=(dotnet test Threematch.slnx -c Release --no-build --logger "trx;LogFilePrefix=results" --results-directory "$results"
    --blame-hang --blame-hang-timeout 5m --blame-hang-dump-type none)
if command -v xvfb-run >/dev/null 2>&1 && timeout 60 xvfb-run -a -s "-screen 0 1280x1024x24" true >/dev/null 2>&1; then
    echo "test.sh: running the tests under xvfb-run"
    xvfb-run -a -s "-screen 0 1280x1024x24" "${test_cmd[@]}"
else
    echo "test.sh: no working xvfb-run; the window tests skip"
    "${test_cmd[@]}"
fi
status=$?
set -e

# Each skipped test with its reason (the package to install, as the test says), from the results files.
skip_reasons() {
    awk '
        /<UnitTestResult / {
            name = ""; open = 0
            if ($0 ~ /outcome="NotExecuted"/ && match($0, /testName="[^"]*"/)) {
                name = substr($0, RSTART + 10, RLENGTH - 11); open = 1
                if ($0 ~ /\/>[[:space:]]*$/) { print "  skipped " name; open = 0 }
            }
        }
        open && /<Message>/ {
            msg = $0; sub(/.*<Message>/, "", msg); sub(/<\/Message>.*/, "", msg)
            print "  skipped " name ": " msg; open = 0
        }
        open && /<\/UnitTestResult>/ { print "  skipped " name; open = 0 }
    ' "$@" | sed -e 's/&quot;/"/g' -e "s/&apos;/'/g" -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&amp;/\&/g'
}

# Sum the counters of every test assembly's results file into one closing line.
passed=0; failed=0; skipped=0; files=0
for f in "$results"/*.trx; do
    [ -e "$f" ] || continue
    counters="$(grep -o '<Counters [^>]*>' "$f" | head -n 1)"
    get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*' || echo 0; }
    passed=$((passed + $(get passed)))
    failed=$((failed + $(get failed) + $(get error) + $(get timeout) + $(get aborted)))
    # A crashed or hung test host marks the run failed while its counters show only the tests that finished.
    outcome="$(grep -o '<ResultSummary outcome="[A-Za-z]*"' "$f" | head -n 1 | grep -o '"[A-Za-z]*"' | tr -d '"')"
    if [ "$outcome" != "Completed" ] && [ "$(get failed)" = "0" ]; then
        echo "test.sh: a test run ended '$outcome' with no failed test (crashed or hung test host): $(basename "$f")"
        failed=$((failed + 1))
    fi
    skipped=$((skipped + $(get total) - $(get executed)))
    files=$((files + 1))
done
if [ "$skipped" -gt 0 ]; then
    echo "test.sh: skipped tests and why:"
    skip_reasons "$results"/*.trx
fi
echo "Tests: $passed passed, $failed failed, $skipped skipped"
if [ "$files" -eq 0 ] || [ "$passed" -eq 0 ]; then
    echo "test.sh: no test results found"
    status=1
fi
if [ "$failed" -gt 0 ]; then status=1; fi
exit "$status"

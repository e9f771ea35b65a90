#!/usr/bin/env bash
# Builds the solution once in Release, checks its formatting and runs every test project, then prints
# one closing line:
#   tests: N passed, N failed[, N skipped]
# Exits non-zero when the build fails, the formatting check fails, a test fails, a test run aborts or no test ran.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")"

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# ---- display ------------------------------------------------------------------------------------
# The window tests need an X display. This is the one place that provides it: with no DISPLAY set,
# install Xvfb, Mesa and xdotool when missing (root only; otherwise say what to install and let the
# window tests skip), start Xvfb on a free display with a screen taller than the window, export
# DISPLAY, and stop that Xvfb by its process id when the script exits.
prepare_display() {
    if [ -n "${DISPLAY:-}" ]; then
        echo "run-tests: using the display ${DISPLAY}"
        return 0
    fi
    # shellcheck source=tests/window/xvfb.sh
    source tests/window/xvfb.sh
    if ! korvath_xvfb_install; then
        echo "run-tests: no display and the packages above are missing; the window tests will be skipped" >&2
        return 0
    fi
    if ! korvath_xvfb_start; then
        echo "run-tests: Xvfb did not start; the window tests will be skipped" >&2
        return 0
    fi
}

cleanup() {
    if [ -n "${format_pid:-}" ]; then
        kill "$format_pid" 2>/dev/null || true
    fi
    rm -f "$log" "$format_log"
    if declare -F korvath_xvfb_stop >/dev/null; then
        korvath_xvfb_stop 2>/dev/null
    fi
}

log="$(mktemp -t korvath-tests.XXXXXX)"
format_log="$(mktemp -t korvath-format.XXXXXX)"
trap cleanup EXIT

echo "run-tests: building Korvath.slnx (Release)"
if ! dotnet build Korvath.slnx -c Release --nologo -v minimal; then
    echo "run-tests: the build failed" >&2
    exit 1
fi

# The code must be as `dotnet format` leaves it (whitespace, import order, the .editorconfig's style
# rules and the analyzers' fixable findings). The build above has just restored everything; the check
# only reads the sources, so it runs beside the tests and is reported after them.
echo "run-tests: checking the formatting (dotnet format --verify-no-changes) beside the tests"
dotnet format Korvath.slnx --verify-no-changes --no-restore -v q >"$format_log" 2>&1 &
format_pid=$!

prepare_display

echo "run-tests: running the tests"
set +e
dotnet test Korvath.slnx -c Release --no-build --nologo --logger "console;verbosity=minimal" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e

# One summary line per test project, e.g.
#   Passed!  - Failed:     0, Passed:    52, Skipped:     0, Total:    52, Duration: 185 ms - Korvath.Tests.dll (net10.0)
passed=0
failed=0
skipped=0
projects=0
while IFS= read -r line; do
    f=$(sed -E 's/.*Failed: *([0-9]+).*/\1/' <<<"$line")
    p=$(sed -E 's/.*Passed: *([0-9]+).*/\1/' <<<"$line")
    s=$(sed -E 's/.*Skipped: *([0-9]+).*/\1/' <<<"$line")
    failed=$((failed + f))
    passed=$((passed + p))
    skipped=$((skipped + s))
    projects=$((projects + 1))
done < <(grep -E '^[[:space:]]*(Passed|Failed|Skipped)! +- Failed: *[0-9]+, Passed: *[0-9]+, Skipped: *[0-9]+' "$log" || true)

result=0
format_status=0
wait "$format_pid" || format_status=$?
format_pid=""
if [ "$format_status" -ne 0 ]; then
    cat "$format_log" >&2
    echo "run-tests: the code is not formatted as dotnet format leaves it: run 'dotnet format Korvath.slnx' and commit the result" >&2
    result=1
fi
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    echo "run-tests: dotnet test exited with $status (a test run aborted or could not start)" >&2
    result=1
fi
if [ "$projects" -eq 0 ] || [ $((passed + failed + skipped)) -eq 0 ]; then
    echo "run-tests: no test ran" >&2
    result=1
fi
if [ "$failed" -gt 0 ]; then
    result=1
fi

summary="tests: $passed passed, $failed failed"
if [ "$skipped" -gt 0 ]; then
    summary="$summary, $skipped skipped"
fi
echo "$summary"
exit "$result"

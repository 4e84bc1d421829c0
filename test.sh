#!/usr/bin/env bash
# Runs every test: installs what is missing, builds, starts a virtual display when there is none,
# and runs the script tests on both Lua runtimes.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 120); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    export DISPLAY=":$n"
    for _ in $(seq 1 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    break
  done
fi

dotnet build PokerShell.slnx -nologo -v quiet -clp:ErrorsOnly
status=0
# Quiet, but a failing test shows its message and stack.
dotnet test PokerShell.slnx --no-build -nologo -v quiet --logger "console;verbosity=minimal" || status=1
# The script layer is tested again on the plain Lua 5.1 runtime.
LUA_RUNTIME=lua51 dotnet test tests/Scripting.Tests --no-build -nologo -v quiet --logger "console;verbosity=minimal" || status=1
LUA_RUNTIME=lua51 dotnet test tests/Shell.Tests --no-build -nologo -v quiet --logger "console;verbosity=minimal" --filter "FullyQualifiedName~Shell.Tests.Script|FullyQualifiedName~Shell.Tests.Ui" || status=1
exit $status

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
  # Xvfb takes a free display number itself and names it once it listens, so runs started side by side never
  # end up on one display (which the first to finish would take down under the other).
  display_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1600x900x24 -nolisten tcp 3>"$display_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 1 100); do [ -s "$display_file" ] && break; kill -0 "$xvfb_pid" 2>/dev/null || break; sleep 0.1; done
  n=$(tr -dc '0-9' <"$display_file")
  rm -f "$display_file"
  if [ -n "$n" ]; then
    export DISPLAY=":$n"
  else
    echo "test.sh: the virtual display did not start; window tests are skipped" >&2
    cleanup
    xvfb_pid=""
  fi
fi

dotnet build PokerShell.slnx -nologo -v quiet -clp:ErrorsOnly
status=0
# Quiet, but a failing test shows its message and stack.
dotnet test PokerShell.slnx --no-build -nologo -v quiet --logger "console;verbosity=minimal" || status=1
# The script layer is tested again on the plain Lua 5.1 runtime.
LUA_RUNTIME=lua51 dotnet test tests/Scripting.Tests --no-build -nologo -v quiet --logger "console;verbosity=minimal" || status=1
LUA_RUNTIME=lua51 dotnet test tests/Shell.Tests --no-build -nologo -v quiet --logger "console;verbosity=minimal" --filter "FullyQualifiedName~Shell.Tests.Script|FullyQualifiedName~Shell.Tests.Ui" || status=1
exit $status

#!/usr/bin/env bash
# Builds everything and runs the client against the development server, which it starts on a free
# loopback port with the freshly built content and stops when the client exits. `./run.sh --offline`
# starts no server; with `--server URL` the client talks to that server instead. Other arguments go
# to the client (see README); they are checked before anything else is built or started. The server's
# random port is given to the client for that run only: it is not kept in the client's settings.
# The development aids are on (--dev); `./run.sh --watch` watches content/ and swaps changes in (hot reload);
# `--replay FILE` plays a recorded session with no server.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Client -nologo -v quiet -clp:"ErrorsOnly;NoSummary"
client=(dotnet src/Client/bin/Debug/net10.0/Client.dll)

# A bare --watch is the content folder; the development aids are on unless asked already.
args=()
dev=1
while [ $# -gt 0 ]; do
  case "$1" in
    --watch)
      if [ $# -lt 2 ] || [[ "$2" == --* ]]; then args+=(--watch "$PWD/content"); else args+=(--watch "$2"); shift; fi ;;
    --dev) dev=0; args+=("$1") ;;
    *) args+=("$1") ;;
  esac
  shift
done
[ "$dev" = 1 ] && args+=(--dev)
set -- "${args[@]}"

# The client judges the options before any server is built or started.
"${client[@]}" --check-options "$@" || exit $?

for a in "$@"; do
  case "$a" in
    --offline|--server|--replay|--help|-h) exec "${client[@]}" "$@" ;;
  esac
done

dotnet build tools/DevServer -nologo -v quiet -clp:"ErrorsOnly;NoSummary"
mkdir -p out
log=out/devserver.log
server_pid=""
stop_server() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true; }
trap stop_server EXIT INT TERM

dotnet tools/DevServer/bin/Debug/net10.0/DevServer.dll --port 0 >"$log" 2>&1 &
server_pid=$!
url=""
for _ in $(seq 1 300); do
  url=$(head -n 1 "$log" 2>/dev/null | grep -Eo '^http://127\.0\.0\.1:[0-9]+' || true)
  [ -n "$url" ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.1
done
if [ -z "$url" ]; then
  echo "run.sh: the development server did not start; its log:" >&2
  cat "$log" >&2
  exit 1
fi
echo "development server at $url (log: $log)"

status=0
"${client[@]}" --server "$url" "$@" || status=$?
exit $status

#!/usr/bin/env bash
# A long run of the sample game: the client in a window (a virtual display when there is none) at a bot table of
# the development server, playing hand after hand with scripts/table-policy.lua (mixed moves), for MINUTES
# (default 30). Resident memory is sampled every 30 s and the policy reports the frames of every 30 s (median,
# 99th percentile, longest). At the end it prints the memory's growth after the first five minutes and the
# worst 99th percentile, and exits with 0 when growth < 10 % and every 99th percentile < 33 ms, else 1.
# Everything goes to out/soak/ (client.log, server.log, rss.csv, frames.csv).
#   scripts/soak.sh [MINUTES]
set -euo pipefail
cd "$(dirname "$0")/.."
MINUTES=${1:-30}
OUT=out/soak
rm -rf "$OUT"
mkdir -p "$OUT"

scripts/setup.sh >/dev/null
dotnet build PokerShell.slnx -c Release -nologo -v quiet -clp:ErrorsOnly

pids=()
cleanup() {
    for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
    wait 2>/dev/null || true
}
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
    n=$((130 + RANDOM % 270))
    Xvfb ":$n" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 &
    pids+=($!)
    export DISPLAY=":$n"
    sleep 1
fi

dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port 0 --quiet --no-history --tables 1 --seats 6 --bots 5 \
    --bot-think 300-900 --hand-pause 1500 >"$OUT/server.log" 2>&1 &
pids+=($!)
for _ in $(seq 1 100); do
    URL=$(head -1 "$OUT/server.log" 2>/dev/null || true)
    case "$URL" in http://*) break ;; esac
    sleep 0.2
done
case "$URL" in http://*) ;; *) echo "soak: the development server did not start" >&2; exit 2 ;; esac

{ echo 'TablePolicy = { Mix = true, Report = 30, Think = 0.8 }'; cat scripts/table-policy.lua; } >"$OUT/policy.lua"
dotnet src/Client/bin/Release/net10.0/Client.dll --server "$URL" --data-dir "$OUT/data" --run-script "$OUT/policy.lua" \
    >"$OUT/client.log" 2>&1 &
client=$!
pids+=($client)
echo "soak: client $client against $URL for $MINUTES minutes (DISPLAY $DISPLAY)"

echo "seconds,rss_kb" >"$OUT/rss.csv"
start=$(date +%s)
end=$((start + MINUTES * 60))
while [ "$(date +%s)" -lt "$end" ]; do
    if ! kill -0 "$client" 2>/dev/null; then echo "soak: the client ended early" >&2; tail -20 "$OUT/client.log" >&2; exit 1; fi
    rss=$(awk '/^VmRSS:/ { print $2 }' "/proc/$client/status")
    echo "$(( $(date +%s) - start )),$rss" >>"$OUT/rss.csv"
    sleep 30
done

kill -TERM "$client" 2>/dev/null || true
sleep 3

# The policy's frame lines: "POLICY frames N p50 X ms p99 Y ms max Z ms hands H dealt D", one every 30 s.
grep -o 'POLICY frames .*' "$OUT/client.log" | awk '{ print NR * 30 "," $3 "," $5 "," $8 "," $11 "," $14 "," $16 }' \
    | sed '1i seconds,frames,p50_ms,p99_ms,max_ms,hand,dealt' >"$OUT/frames.csv"

python3 - "$OUT" <<'EOF'
import csv, sys
out = sys.argv[1]
rss = [(int(r["seconds"]), int(r["rss_kb"])) for r in csv.DictReader(open(f"{out}/rss.csv"))]
frames = [r for r in csv.DictReader(open(f"{out}/frames.csv"))]
after = [kb for s, kb in rss if s >= 300]
if len(after) < 2:
    print("soak: too short to judge (run at least six minutes)")
    sys.exit(1)
growth = (max(after) - after[0]) / after[0] * 100
late = [r for r in frames if int(r["seconds"]) > 30]
worst = max(float(r["p99_ms"]) for r in late) if late else float("nan")
median = sorted(float(r["p50_ms"]) for r in late)[len(late) // 2] if late else float("nan")
hands = frames[-1]["hand"] if frames else "?"
print(f"soak: resident memory {after[0] / 1024:.1f} MiB at 5 min, at most {max(after) / 1024:.1f} MiB after, {after[-1] / 1024:.1f} MiB at the end: growth {growth:.1f} %")
print(f"soak: frames median of medians {median:.1f} ms, worst 99th percentile {worst:.1f} ms over {len(late)} periods; last hand {hands}")
ok = growth < 10 and worst < 33
print("soak: " + ("passed" if ok else "FAILED") + " (growth < 10 %, every 99th percentile < 33 ms)")
sys.exit(0 if ok else 1)
EOF

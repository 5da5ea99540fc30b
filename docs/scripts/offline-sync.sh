#!/usr/bin/env bash
# Plays offline-sync.txt with a panel server of its own (port OFFLINE_SYNC_PORT, 5094 by default) that it
# stops while the survey is answered and starts again once the answer waits, then counts the stored
# responses (1 expected).
# Run from the repository root after `dotnet build`; needs xvfb-run (or a display), curl and sqlite3.
set -u
port=${OFFLINE_SYNC_PORT:-5094}
data=$(mktemp -d /tmp/offline-sync-app.XXXXXX); server_data=$(mktemp -d /tmp/offline-sync-server.XXXXXX)
log=${OFFLINE_SYNC_LOG:-$(mktemp /tmp/offline-sync-log.XXXXXX)}
settings="$server_data/appsettings.json"
sed "s#http://127.0.0.1:5080/#http://127.0.0.1:$port/#" src/Desktop/appsettings.json > "$settings"
start_server() {
    setsid dotnet run --project src/Server --no-build -- --urls "http://127.0.0.1:$port/" --data-dir "$server_data" >/dev/null 2>&1 &
    echo $! > "$server_data/pid"
}
stop_server() { kill -- -"$(cat "$server_data/pid")" 2>/dev/null; }
start_server
for _ in $(seq 1 60); do curl -s -o /dev/null "http://127.0.0.1:$port/" && break; sleep 1; done
xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run --project src/Desktop --no-build -- \
    --no-server --env Local --settings "$settings" --data-dir "$data" --script docs/scripts/offline-sync.txt >"$log" 2>&1 &
app=$!
for _ in $(seq 1 120); do grep -q "sleep 25" "$log" && break; sleep 1; done
stop_server
for _ in $(seq 1 120); do grep -q "offline-waiting.png" "$log" && break; sleep 1; done
start_server
wait $app; status=$?
tail -n 1 "$log"
echo "responses stored: $(sqlite3 "$server_data/panel.db" 'SELECT COUNT(*) FROM responses WHERE questionnaire_id = 204')"
stop_server
exit $status

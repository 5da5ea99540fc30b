#!/usr/bin/env bash
# Plays rewards.txt against a panel server of its own (port REWARDS_PORT, 5093 by default): the demo
# respondent earns the points of the ad-hoc survey "Breakfast habits" of Grocery Diary (100) by answering it in
# the window and redeems a voucher of them; afterwards the script prints what the server holds: the answers of
# the survey, the redemptions, the codes bought and the balance (1 answer, 1 redemption, 1 code, 1200 points
# expected: 1200 + 100 - 100).
# Run from the repository root after `dotnet build`; needs xvfb-run (or a display), curl and sqlite3.
set -u
port=${REWARDS_PORT:-5093}
data=$(mktemp -d /tmp/rewards-app.XXXXXX); server_data=$(mktemp -d /tmp/rewards-server.XXXXXX)
log=${REWARDS_LOG:-$(mktemp /tmp/rewards-log.XXXXXX)}
settings="$server_data/appsettings.json"
sed "s#http://127.0.0.1:5080/#http://127.0.0.1:$port/#" src/Desktop/appsettings.json > "$settings"
setsid dotnet run --project src/Server --no-build -- --urls "http://127.0.0.1:$port/" --data-dir "$server_data" >/dev/null 2>&1 & echo $! > "$server_data/pid"
stop_server() { kill -- -"$(cat "$server_data/pid")" 2>/dev/null; }
for _ in $(seq 1 60); do curl -s -o /dev/null "http://127.0.0.1:$port/" && break; sleep 1; done
xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run --project src/Desktop --no-build -- \
    --no-server --env Local --settings "$settings" --data-dir "$data" --script docs/scripts/rewards.txt >"$log" 2>&1
status=$?
grep -A2 -m1 "^Script step failed" "$log" || grep -m1 "every step passed" "$log" || tail -n 1 "$log"
db="$server_data/panel.db"
echo "answers of \"Breakfast habits\" stored: $(sqlite3 "$db" 'SELECT COUNT(*) FROM responses WHERE respondent_id = 1 AND questionnaire_id = 203')"
echo "redemptions stored: $(sqlite3 "$db" 'SELECT COUNT(*) FROM redeem_requests WHERE respondent_id = 1')"
echo "codes bought: $(sqlite3 "$db" 'SELECT COUNT(*) FROM redeem_codes WHERE respondent_id = 1')"
echo "points in Grocery Diary: $(sqlite3 "$db" 'SELECT points FROM memberships WHERE respondent_id = 1 AND project_id = 101')"
stop_server
exit $status

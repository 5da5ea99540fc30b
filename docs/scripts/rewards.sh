#!/usr/bin/env bash
# Plays rewards.txt against a panel server of its own. Before the app starts, the demo respondent answers
# the in-app ad-hoc survey "Breakfast habits" of Grocery Diary (trigger 2001, 100 points) through the
# server's own call, as the app's sync would post it; afterwards it prints what the server holds: the
# redemptions, the codes bought and the balance (1 redemption, 1 code, 1200 points expected).
# Run from the repository root after `dotnet build`; needs xvfb-run (or a display), curl and sqlite3.
set -u
data=$(mktemp -d); server_data=$(mktemp -d); log=${REWARDS_LOG:-$(mktemp)}
setsid dotnet run --project src/Server --no-build -- --data-dir "$server_data" >/dev/null 2>&1 & echo $! > "$server_data/pid"
stop_server() { kill -- -"$(cat "$server_data/pid")" 2>/dev/null; }
for _ in $(seq 1 60); do curl -s -o /dev/null http://127.0.0.1:5080/ && break; sleep 1; done
token=$(curl -s -H 'Content-Type: application/json' http://127.0.0.1:5080/respondents/loginRespondent \
    -d '{"email":"demo@paneldiary.dev","password":"Demo#2024","deviceOs":"script","deviceId":""}' | sed -n 's/.*"sessionToken":"\([^"]*\)".*/\1/p')
now=$(($(date +%s) * 1000))
curl -s -o /dev/null -H 'Content-Type: application/json' -H "Authorization: Bearer $token" http://127.0.0.1:5080/questionnaire/createQuestionnaireResponse \
    -d '{"projectId":101,"respondentId":1,"questionnaireId":203,"triggerSurveyId":2001,"questionAnswerList":[{"questionId":1,"answerList":[{"optionId":1,"quesType":1,"answer":"Yes","question":"Breakfast?"}]}],"completedAt":'"$now"',"startedAt":'"$((now - 60000))"',"attemptedStatus":"Completed","attemptedSequenceId":1,"productSequence":1,"triggerSurveyBarcode":null}'
xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run --project src/Desktop --no-build -- \
    --no-server --env Local --data-dir "$data" --script docs/scripts/rewards.txt >"$log" 2>&1
status=$?
grep -A2 -m1 "^Script step failed" "$log" || tail -n 1 "$log"
db="$server_data/panel.db"
echo "redemptions stored: $(sqlite3 "$db" 'SELECT COUNT(*) FROM redeem_requests WHERE respondent_id = 1')"
echo "codes bought: $(sqlite3 "$db" 'SELECT COUNT(*) FROM redeem_codes WHERE respondent_id = 1')"
echo "points in Grocery Diary: $(sqlite3 "$db" 'SELECT points FROM memberships WHERE respondent_id = 1 AND project_id = 101')"
stop_server
exit $status

#!/usr/bin/env bash
# Plays question-kinds.txt against a panel server of its own (port QUESTION_KINDS_PORT, 5092 by default),
# then prints what the server stored for the product questionnaire: one line per answer entry with the
# question id, the in-app kind, the question and the answer (a photo's Base64 shortened to its length),
# and the number of stored responses (occasion and product: 2 expected).
# Run from the repository root after `dotnet build`; needs xvfb-run (or a display), curl and sqlite3.
set -u
port=${QUESTION_KINDS_PORT:-5092}
data=$(mktemp -d /tmp/question-kinds-app.XXXXXX); server_data=$(mktemp -d /tmp/question-kinds-server.XXXXXX)
log=${QUESTION_KINDS_LOG:-$(mktemp /tmp/question-kinds-log.XXXXXX)}
settings="$server_data/appsettings.json"
sed "s#http://127.0.0.1:5080/#http://127.0.0.1:$port/#" src/Desktop/appsettings.json > "$settings"
setsid dotnet run --project src/Server --no-build -- --urls "http://127.0.0.1:$port/" --data-dir "$server_data" >/dev/null 2>&1 & echo $! > "$server_data/pid"
stop_server() { kill -- -"$(cat "$server_data/pid")" 2>/dev/null; }
for _ in $(seq 1 60); do curl -s -o /dev/null "http://127.0.0.1:$port/" && break; sleep 1; done
xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run --project src/Desktop --no-build -- \
    --no-server --env Local --settings "$settings" --data-dir "$data" --script docs/scripts/question-kinds.txt >"$log" 2>&1
status=$?
grep -A2 -m1 "^Script step failed" "$log" || grep -m1 "every step passed" "$log" || tail -n 1 "$log"
db="$server_data/panel.db"
echo "responses stored: $(sqlite3 "$db" 'SELECT COUNT(*) FROM responses WHERE respondent_id = 1')"
echo "answers of \"Product diary\" (question id | kind | question | answer):"
sqlite3 "$db" "SELECT json_extract(q.value, '\$.questionId'), json_extract(a.value, '\$.quesType'), json_extract(a.value, '\$.question'),
        CASE WHEN length(json_extract(a.value, '\$.answer')) > 60
             THEN substr(json_extract(a.value, '\$.answer'), 1, 12) || '... (' || length(json_extract(a.value, '\$.answer')) || ' characters)'
             ELSE json_extract(a.value, '\$.answer') END
    FROM responses r, json_each(r.body, '\$.questionAnswerList') q, json_each(q.value, '\$.answerList') a
    WHERE r.questionnaire_id = 202 ORDER BY r.id, q.key, a.key"
stop_server
exit $status

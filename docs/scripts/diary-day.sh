#!/usr/bin/env bash
# Plays diary-day.txt against a panel server of its own (port DIARY_DAY_PORT, 47631 by default), then
# prints what the server stored: each response with its questionnaire, product sequence and product record
# (barcode, input source: 1 scanned, 2 typed), the products kept for the barcode history, and the
# respondent's points. Expected: the occasion once, two product answers (sources 1 and 2) once each.
# Run from the repository root after `dotnet build`; needs xvfb-run (or a display), curl and sqlite3.
set -u
port=${DIARY_DAY_PORT:-47631}
base="http://127.0.0.1:$port"
data=$(mktemp -d /tmp/diary-day-app.XXXXXX); server_data=$(mktemp -d /tmp/diary-day-server.XXXXXX)
log=${DIARY_DAY_LOG:-$(mktemp /tmp/diary-day-log.XXXXXX)}
settings="$server_data/appsettings.json"
sed "s#http://127.0.0.1:5080/#$base/#" src/Desktop/appsettings.json > "$settings"
setsid dotnet src/Server/bin/Debug/net10.0/PanelDiary.Server.dll --urls "$base/" --data-dir "$server_data" >/dev/null 2>&1 & echo $! > "$server_data/pid"
stop_server() { kill -- -"$(cat "$server_data/pid")" 2>/dev/null; }
for _ in $(seq 1 60); do curl -s -o /dev/null "$base/" && break; sleep 1; done
xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run --project src/Desktop --no-build -- \
    --no-server --env Local --settings "$settings" --data-dir "$data" --script docs/scripts/diary-day.txt >"$log" 2>&1
status=$?
grep -A2 -m1 "^Script step failed" "$log" || grep -m1 "every step passed" "$log" || tail -n 1 "$log"
db="$server_data/panel.db"
echo "responses (id | questionnaire: 201 occasion, 202 product | product sequence | barcode | input source | brand | category):"
sqlite3 "$db" "SELECT r.id, r.questionnaire_id, r.product_sequence,
        coalesce(json_extract(r.body, '\$.triggerSurveyBarcode.barcodeNo'), '-'),
        coalesce(json_extract(r.body, '\$.triggerSurveyBarcode.inputSourceType'), '-'),
        coalesce(json_extract(r.body, '\$.triggerSurveyBarcode.brandName'), '-'),
        coalesce(json_extract(r.body, '\$.triggerSurveyBarcode.categoryName'), '-')
    FROM responses r WHERE r.respondent_id = 1 ORDER BY r.id"
echo "answers of the product responses (response | question | answer):"
sqlite3 "$db" "SELECT r.id, json_extract(a.value, '\$.question'), json_extract(a.value, '\$.answer')
    FROM responses r, json_each(r.body, '\$.questionAnswerList') q, json_each(q.value, '\$.answerList') a
    WHERE r.respondent_id = 1 AND r.body LIKE '%\"triggerSurveyBarcode\":{%' ORDER BY r.id, q.key, a.key"
echo "products kept for the barcode history (barcode | category | description):"
sqlite3 "$db" "SELECT barcode_no, category_name, product_description FROM response_products WHERE respondent_id = 1 ORDER BY id"
echo "points: $(sqlite3 "$db" 'SELECT points FROM memberships WHERE respondent_id = 1 AND project_id = 101')"
stop_server
exit $status

#!/usr/bin/env bash
# Plays products-history.txt against a panel server of its own on port ${PRODUCTS_PORT:-47613}. Before the
# app starts, the demo respondent reports a product (the demo butter, as a scanned product of an answer)
# through the server's own call, as the app's sync would post it, so that the barcode history holds it.
# Run from the repository root after `dotnet build`; needs xvfb-run (or a display) and curl.
set -u
port=${PRODUCTS_PORT:-47613}
base="http://127.0.0.1:$port"
data=$(mktemp -d); server_data=$(mktemp -d); log=${PRODUCTS_LOG:-$(mktemp)}
settings="$data/appsettings.json"
sed "s#http://127.0.0.1:5080/#$base/#" src/Desktop/appsettings.json > "$settings"
setsid dotnet src/Server/bin/Debug/net10.0/PanelDiary.Server.dll --urls "$base/" --data-dir "$server_data" >/dev/null 2>&1 & echo $! > "$server_data/pid"
stop_server() { kill -- -"$(cat "$server_data/pid")" 2>/dev/null; }
for _ in $(seq 1 60); do curl -s -o /dev/null "$base/" && break; sleep 1; done
token=$(curl -s -H 'Content-Type: application/json' "$base/respondents/loginRespondent" \
    -d '{"email":"demo@paneldiary.dev","password":"Demo#2024","deviceOs":"script","deviceId":""}' | sed -n 's/.*"sessionToken":"\([^"]*\)".*/\1/p')
now=$(($(date +%s) * 1000))
curl -s -o /dev/null -H 'Content-Type: application/json' -H "Authorization: Bearer $token" "$base/questionnaire/createQuestionnaireResponse" \
    -d '{"projectId":101,"respondentId":1,"questionnaireId":203,"triggerSurveyId":2001,"questionAnswerList":[{"questionId":1,"answerList":[{"optionId":1,"quesType":1,"answer":"Yes","question":"Breakfast?"}]}],"completedAt":'"$now"',"startedAt":'"$((now - 60000))"',"attemptedStatus":"Completed","attemptedSequenceId":1,"productSequence":1,"triggerSurveyBarcode":{"attemptedSequenceId":1,"barcodeImage":null,"barcodeNo":"4020000111113","brandName":"Alpenhof creamery butter","catalogSourceId":1,"categoryName":"Butter 250 g","createdBy":0,"createdOn":0,"inputSourceType":1,"productSequence":1,"projectId":101,"triggerSurveyBarcodeId":0,"triggerSurveyId":2001,"userId":1}}'
xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run --project src/Desktop --no-build -- \
    --no-server --env Local --settings "$settings" --data-dir "$data" --script docs/scripts/products-history.txt >"$log" 2>&1
status=$?
grep -A2 -m1 "^Script step failed" "$log" || tail -n 1 "$log"
stop_server
exit $status

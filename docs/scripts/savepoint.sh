#!/usr/bin/env bash
# An interrupted questionnaire in the real window: savepoint-part1.txt answers two of the three
# demography questions of "Household Panel" and closes the window; savepoint-part2.txt starts the
# program again on the same data folder, continues, finishes and syncs. Then it prints the responses the
# embedded panel server stored for the questionnaire (1 expected, with 3 answers).
# Run from the repository root after `dotnet build`; needs xvfb-run (or a display) and sqlite3.
# PORT (default 5080) is the panel server's port, for running beside other windows and servers.
set -u
port=${PORT:-5080}
data=$(mktemp -d)
settings=$(mktemp --suffix=.json)
sed "s#http://127.0.0.1:5080/#http://127.0.0.1:$port/#" src/Desktop/appsettings.json > "$settings"
run() { xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run --project src/Desktop --no-build -- \
    --settings "$settings" --env Local --data-dir "$data" --script "$1"; }
run docs/scripts/savepoint-part1.txt || exit 1
echo "savepoint after the window closed: $(find "$data" -name Savepoint.txt | wc -l) file(s)"
run docs/scripts/savepoint-part2.txt; status=$?
db=$(find "$data" -name panel.db | head -n 1)
echo "responses stored: $(sqlite3 "$db" 'SELECT COUNT(*) FROM responses WHERE questionnaire_id = 204')"
sqlite3 "$db" 'SELECT body FROM responses WHERE questionnaire_id = 204' | grep -o '"answer":"[^"]*"'
echo "savepoints left: $(find "$data" -name Savepoint.txt | wc -l)"
rm -f "$settings"
exit $status

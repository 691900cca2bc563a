#!/usr/bin/env bash
# Sets a daily quest's progress in the local run and sends "quest.progress", as the backend would:
#   tools/push-quest.sh --quest 2 --progress 5 [--user ID] [--port 5080]
# Without --user it goes to the player who last fetched quests. The stub's quests are 1 to 3 (daily) and 4 (choose_skin).
set -euo pipefail
port=5080; body=()
while [ $# -gt 0 ]; do
  case "$1" in
    --quest) body+=("\"quest_id\": $2"); shift 2 ;;
    --progress) body+=("\"progress\": $2"); shift 2 ;;
    --user) body+=("\"user\": \"$2\""); shift 2 ;;
    --port) port=$2; shift 2 ;;
    *) echo "usage: $0 --quest ID --progress N [--user ID] [--port PORT]" >&2; exit 2 ;;
  esac
done
json="{$(IFS=,; echo "${body[*]:-}")}"
if ! curl -sS --fail-with-body -X POST "http://127.0.0.1:$port/stub/quest-progress" -H 'Content-Type: application/json' -d "$json"; then
  echo; exit 1
fi
echo

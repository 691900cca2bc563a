#!/usr/bin/env bash
# Drops a mail into a player's inbox in the local run, as the backend's operators would:
#   tools/send-mail.sh [--to ID] [--gems N] [--coins N] [--priority P] [--subject TEXT] [--body TEXT] [--port 5080]
# Without --to the first account that signed in gets it. The stub pushes "mail.new" through the realtime server of
# ./tools/run.sh, so the HUD's inbox counter rises.
set -euo pipefail
port=5080; body=()
q() { python3 -c 'import json,sys; print(json.dumps(sys.argv[1]))' "$1"; }
while [ $# -gt 0 ]; do
  case "$1" in
    --to) body+=("\"to\": $(q "$2")"); shift 2 ;;
    --gems) body+=("\"gems\": $((10#$2))"); shift 2 ;;
    --coins) body+=("\"coins\": $((10#$2))"); shift 2 ;;
    --priority) body+=("\"priority\": $((10#$2))"); shift 2 ;;
    --subject) body+=("\"subject\": $(q "$2")"); shift 2 ;;
    --body) body+=("\"body\": $(q "$2")"); shift 2 ;;
    --port) port=$2; shift 2 ;;
    *) echo "usage: $0 [--to ID] [--gems N] [--coins N] [--priority P] [--subject TEXT] [--body TEXT] [--port PORT]" >&2; exit 2 ;;
  esac
done
json="{$(IFS=,; echo "${body[*]:-}")}"
if ! curl -sS --fail-with-body -X POST "http://127.0.0.1:$port/stub/mail" -H 'Content-Type: application/json' -d "$json"; then
  echo; exit 1
fi
echo

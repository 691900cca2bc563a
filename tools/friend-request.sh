#!/usr/bin/env bash
# Makes one player of the local run ask another for friendship, as the profile modal would:
#   tools/friend-request.sh [--from ID] [--to ID] [--port 5080]
# Without ids the second account that signed in asks the first. The stub stores the request and pushes
# "friendship.request.received" through the realtime server of ./tools/run.sh, so the receiver's card slides in.
set -euo pipefail
port=5080; body=()
while [ $# -gt 0 ]; do
  case "$1" in
    --from) body+=("\"from\": \"$2\""); shift 2 ;;
    --to) body+=("\"to\": \"$2\""); shift 2 ;;
    --port) port=$2; shift 2 ;;
    *) echo "usage: $0 [--from ID] [--to ID] [--port PORT]" >&2; exit 2 ;;
  esac
done
json="{$(IFS=,; echo "${body[*]:-}")}"
if ! curl -sS --fail-with-body -X POST "http://127.0.0.1:$port/stub/friend-request" -H 'Content-Type: application/json' -d "$json"; then
  echo; exit 1
fi
echo

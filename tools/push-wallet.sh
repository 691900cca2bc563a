#!/usr/bin/env bash
# Sends "wallet.updated" to a player of the local run, as the backend would after a change of balance:
#   tools/push-wallet.sh --coins 150 [--gems N] [--user ID] [--port 5080]
# Without --user it goes to the player who last fetched a wallet. The stub stores the new balances and pushes them
# through the realtime server of ./tools/run.sh.
set -euo pipefail
port=5080; body=()
while [ $# -gt 0 ]; do
  case "$1" in
    --coins) body+=("\"Coins\": $2"); shift 2 ;;
    --gems) body+=("\"Gems\": $2"); shift 2 ;;
    --sitting) body+=("\"sitting_times\": $2"); shift 2 ;;
    --user) body+=("\"user\": \"$2\""); shift 2 ;;
    --port) port=$2; shift 2 ;;
    *) echo "usage: $0 [--coins N] [--gems N] [--sitting SECONDS] [--user ID] [--port PORT]" >&2; exit 2 ;;
  esac
done
json="{$(IFS=,; echo "${body[*]:-}")}"
if ! curl -sS --fail-with-body -X POST "http://127.0.0.1:$port/stub/wallet" -H 'Content-Type: application/json' -d "$json"; then
  echo; exit 1
fi
echo

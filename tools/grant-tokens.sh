#!/usr/bin/env bash
# Sets a player's event tokens in the local run and sends "item.granted", as the backend would after a grant:
#   tools/grant-tokens.sh --quantity 5 [--user ID] [--port 5080]
# Without --user it goes to the player who last fetched a wallet.
set -euo pipefail
port=5080; body=()
while [ $# -gt 0 ]; do
  case "$1" in
    --quantity) body+=("\"quantity\": $2"); shift 2 ;;
    --user) body+=("\"user\": \"$2\""); shift 2 ;;
    --port) port=$2; shift 2 ;;
    *) echo "usage: $0 --quantity N [--user ID] [--port PORT]" >&2; exit 2 ;;
  esac
done
json="{$(IFS=,; echo "${body[*]:-}")}"
if ! curl -sS --fail-with-body -X POST "http://127.0.0.1:$port/stub/tokens" -H 'Content-Type: application/json' -d "$json"; then
  echo; exit 1
fi
echo

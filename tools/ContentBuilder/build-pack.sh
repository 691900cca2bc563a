#!/usr/bin/env bash
# Draws the default pack into assets/content and builds it into build/content (skipped when nothing changed).
# Usage: tools/ContentBuilder/build-pack.sh [--force]. Expects the three tools to be built (Debug).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
cd "$root"
dotnet tools/ContentArt/bin/Debug/net10.0/ContentArt.dll --out assets/content
dotnet tools/ContentBuilder/bin/Debug/net10.0/ContentBuilder.dll --manifest assets/content/manifest.json --out build/content "$@"

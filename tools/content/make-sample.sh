#!/usr/bin/env bash
# Rebuilds assets/Content_Sample.bin (the content sample the developer console loads) from the catalogue's
# first song: a five-difficulty chart made from its melody and drums, encrypted with the build's key.
set -euo pipefail
cd "$(dirname "$0")/../.."
song=assets/songs/00-neon-footsteps.mid
chart=$(mktemp --suffix=.mid)
trap 'rm -f "$chart"' EXIT
run() { dotnet run --project src/Songstrike.Desktop -v q -- "$@"; }
run content midi "$song" --json | python3 tools/content/make_sample_chart.py "$chart"
run content encrypt "$chart" assets/Content_Sample.bin
for d in SuperEasy Easy Normal Advanced SuperHard; do run content notes assets/Content_Sample.bin --difficulty "$d" | head -1; done

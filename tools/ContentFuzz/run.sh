#!/usr/bin/env bash
# Publishes, instruments and runs the ContentFuzz harness under AFL for the given number of seconds.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds=${1:-600}
out=out/ContentFuzz
rm -rf "$out/bin" "$out/seeds"
mkdir -p "$out/seeds"
dotnet publish tools/ContentFuzz -c Release -o "$out/bin" -v q
sharpfuzz "$out/bin/Songstrike.Game.dll"
# Seeds: every non-empty corpus file under 64 KB (AFL prefers small inputs).
find tests/Songstrike.Game.Tests/content/corpus -name '*.mid' -size -64k -size +0 -exec cp {} "$out/seeds/" \;
export AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
timeout --preserve-status "$seconds" afl-fuzz -i "$out/seeds" -o "$out/findings" -t 5000 -m none -- dotnet "$out/bin/ContentFuzz.dll" || true
afl-whatsup -s "$out/findings" || true
ls "$out/findings/default/crashes" 2>/dev/null | grep -v README || echo "no crashes"

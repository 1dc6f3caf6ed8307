#!/usr/bin/env bash
# Fetches the real-music set from Debian packages and unpacks it into DIR (default: /tmp/songstrike-real-music).
# The packages are downloaded with apt, never committed. Sources and their licences:
#   planetblupi-music-midi        Planet Blupi's game music as MIDI files, CC BY-SA 3.0 (rendered with the
#                                 game's renderer and fluid-soundfont-gm; beats from each file's tempo map)
#   fretsonfire-songs-muldjord    four recorded metal songs with their rhythm-game charts, CC BY-SA 3.0
#   fretsonfire-songs-sectoid     four recorded rock songs with their rhythm-game charts, Expat (MIT-style)
# The charts' notes.mid carry each song's tempo map, which gives the beats.
#   --small   only planetblupi-music-midi (0.24 MB), the part CI runs
#   --peers   also the npm peers BeatCheck --peer runs beside aubio, installed with npm into DIR/npm (never into
#             the repository): music-tempo (a BeatRoot-style multi-agent tracker, MIT) and essentia.js (Essentia's
#             multi-feature tracker built to WebAssembly, AGPL-3.0; run as a separate program, not linked)
set -euo pipefail
small=0
peers=0
dir=/tmp/songstrike-real-music
for arg in "$@"; do
  case "$arg" in
    --small) small=1 ;;
    --peers) peers=1 ;;
    *) dir="$arg" ;;
  esac
done

packages=(planetblupi-music-midi)
[ "$small" -eq 1 ] || packages+=(fretsonfire-songs-muldjord fretsonfire-songs-sectoid)

mkdir -p "$dir/debs"
cd "$dir/debs"
missing=()
for p in "${packages[@]}"; do
  ls "${p}"_*.deb >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  apt-get download "${missing[@]}" 2>/dev/null || { apt-get update -qq && apt-get download "${missing[@]}"; }
fi
for p in "${packages[@]}"; do
  dpkg-deb -x "$(ls "${p}"_*.deb | head -n 1)" "$dir"
done
if [ "$peers" -eq 1 ] && ! command -v npm >/dev/null; then
  echo "fetch-real-music: npm not found, the npm peers are left out" >&2
elif [ "$peers" -eq 1 ] && [ ! -d "$dir/npm/node_modules/essentia.js" ]; then
  mkdir -p "$dir/npm"
  (cd "$dir/npm" && npm install --no-audit --no-fund --silent music-tempo@1.0.3 essentia.js@0.1.3 >/dev/null)
fi
echo "$dir"

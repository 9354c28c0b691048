#!/bin/sh
# Regenerates assets/Audio (all effects, both music tracks, the voice-overs) and checks it.
# Needs python3, sox, espeak-ng and vorbis-tools; says which are missing.
set -e
if ! command -v python3 >/dev/null 2>&1; then
    echo "cannot make the game's audio: 'python3' not found (Debian package: python3)" >&2
    exit 2
fi
exec python3 "$(dirname "$0")/make_audio.py" "$@"

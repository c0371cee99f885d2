#!/usr/bin/env bash
# Regenerates the game's sounds into src/Game/assets/sounds/ (run by hand; the build only copies the results).
# Needs sox and espeak-ng (Debian: apt-get install sox espeak-ng vorbis-tools).
# Everything is synthesised here; the station announcements take their names from the ring line's table in
# src/Game/levels/RingLine.cs, so what the player hears matches the stations the layouts are built from.
set -euo pipefail
cd "$(dirname "$0")/.."
out=src/Game/assets/sounds
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

rate=22050
synth() { sox -R -q -n -r "$rate" -c 1 -b 16 "$@"; }
ogg() { oggenc -Q -s 1 -q "${3:-1}" -o "$out/$2.ogg" "$1"; }

# Engine: a low saw with its octave and a throb; one second whose partials all fit whole cycles, so it loops cleanly.
synth "$work/engine.wav" synth 1 sawtooth 55 synth 1 sine mix 110 synth 1 sine amod 6 60 gain -8 lowpass 700 gain -n -9
ogg "$work/engine.wav" engine

# Horn: two detuned square tones, a short swell and release.
synth "$work/horn.wav" synth 0.7 square 349 synth 0.7 square mix 440 gain -8 lowpass 1800 fade t 0.03 0.7 0.12 gain -n -3
ogg "$work/horn.wav" horn

# Door: a hiss of air then a two-note chime.
synth "$work/hiss.wav" synth 0.35 whitenoise gain -8 highpass 2500 fade t 0 0.35 0.3 gain -n -12
synth "$work/ding.wav" synth 0.45 sine 880 fade l 0 0.45 0.42 gain -n -6
synth "$work/dong.wav" synth 0.7 sine 698 fade l 0 0.7 0.66 gain -n -6
sox -R -q "$work/hiss.wav" "$work/ding.wav" "$work/dong.wav" "$work/door.wav"
ogg "$work/door.wav" door

# Level complete: a rising arpeggio; level failed: a falling one, slower and lower.
notes() { # name length freq...
  local name=$1 len=$2; shift 2
  local parts=() i=0
  for f in "$@"; do
    synth "$work/$name-$i.wav" synth "$len" pluck "$f" synth "$len" sine mix "$f" fade l 0 "$len" "$len" gain -n -6
    parts+=("$work/$name-$i.wav"); i=$((i + 1))
  done
  sox -R -q "${parts[@]}" "$work/$name.wav" reverb 30 gain -n -2
}
notes complete 0.18 523 659 784 1047 1319
ogg "$work/complete.wav" level_complete
notes failed 0.32 392 370 349 262
ogg "$work/failed.wav" level_failed

# Crash: a burst of brown noise with a low thump, dying away.
synth "$work/crash.wav" synth 1.6 brownnoise synth 1.6 sine mix 45 fade l 0 1.6 1.55 overdrive 8 gain -8 lowpass 2200 gain -n -2
ogg "$work/crash.wav" crash

# Rain: four seconds of filtered pink noise; noise has no seam to hear where it loops.
synth "$work/rain.wav" synth 4 pinknoise gain -8 highpass 400 lowpass 6000 synth 4 sine amod 0.5 20 gain -n -10
ogg "$work/rain.wav" rain

# Button click: a short, bright tick.
synth "$work/click.wav" synth 0.06 sine 1400 fade l 0 0.06 0.055 gain -n -4
ogg "$work/click.wav" click 3

# Station announcements: a chime, then the voice. Clip 2k is "Next stop: <k>", clip 2k+1 "This is <k>."
synth "$work/chime1.wav" synth 0.25 sine 784 fade l 0 0.25 0.22 gain -n -8
synth "$work/chime2.wav" synth 0.4 sine 659 fade l 0 0.4 0.37 gain -n -8
synth "$work/gap.wav" trim 0 0.12
sox -R -q "$work/chime1.wav" "$work/chime2.wav" "$work/gap.wav" "$work/chime.wav"
mapfile -t stations < <(sed -n '/Stations =/,/];/p' src/Game/levels/RingLine.cs | grep -o '"[^"]*"' | tr -d '"')
if [ "${#stations[@]}" -ne 15 ]; then
  echo "expected 15 station names in RingLine.cs, found ${#stations[@]}" >&2
  exit 1
fi

say() { # text wav
  espeak-ng -v en-gb -s 150 -p 45 -w "$work/voice.wav" "$1"
  sox -R -q "$work/voice.wav" -r "$rate" -c 1 -b 16 "$work/voice22.wav" gain -n -2
  sox -R -q "$work/chime.wav" "$work/voice22.wav" "$2"
}
for k in "${!stations[@]}"; do
  name=${stations[$k]}
  say "Next stop: $name." "$work/a.wav"
  ogg "$work/a.wav" "$(printf 'announce_%02d' $((2 * k)))"
  say "This is $name." "$work/a.wav"
  ogg "$work/a.wav" "$(printf 'announce_%02d' $((2 * k + 1)))"
done

du -ch "$out"/*.ogg | tail -1

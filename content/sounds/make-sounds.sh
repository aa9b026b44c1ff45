#!/bin/sh
# Makes the sample game's three sounds with sox (Debian package "sox", with libsox-fmt-all for Ogg Vorbis).
set -e
cd "$(dirname "$0")"
tmp=$(mktemp -d)
# Music: an eight-bar arpeggio of plucked notes over a soft pad, 9.6 s, loops cleanly.
i=0
for note in C4 E4 G4 C5 A3 C4 E4 A4 F3 A3 C4 F4 G3 B3 D4 G4; do
  i=$((i + 1))
  sox -n -r 22050 -c 1 "$tmp/n$(printf %02d $i).wav" synth 0.6 pluck "$note" vol 0.6 fade 0 0.6 0.3
done
sox "$tmp"/n*.wav "$tmp/melody.wav"
sox -n -r 22050 -c 1 "$tmp/pad.wav" synth 9.6 sine C3 sine G3 vol 0.12
sox -m "$tmp/melody.wav" "$tmp/pad.wav" -C 2 music.ogg
# Hum: a low machine hum with a slow tremolo, 2 s, loops cleanly.
sox -n -r 22050 -c 1 -C 2 hum.ogg synth 2 sine 110 sine 220 vol 0.5 tremolo 2 40
# Click: a short, bright tick.
sox -n -r 22050 -c 1 -C 4 click.ogg synth 0.06 sine 2400 vol 0.8 fade 0 0.06 0.05
rm -r "$tmp"

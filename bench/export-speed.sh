#!/usr/bin/env bash
# The export's speed, side by side in one run: the whole `zentrova render` process at 720, 480
# and 360 with a six-photo slideshow, template 18 and a three-minute song (× real time), and at
# 720 the export's frame rate against FFmpeg alone encoding the same frames from a file with
# the recorder's settings. Every figure carries the load average it was taken under.
# Inputs are made here and deleted at the end. Needs a display (xvfb-run) and the built program.
# Usage: bench/export-speed.sh [SONG_SECONDS] [ENCODE_SECONDS]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
dll="$root/out/zentrova/zentrova.dll"
[ -f "$dll" ] || { echo "build first: ./zentrova --version" >&2; exit 1; }
song_s="${1:-180}"; enc_s="${2:-60}"
work="$(mktemp -d /tmp/zentrova-speed.XXXXXX)"
trap 'rm -rf "$work"' EXIT
load() { cut -d' ' -f1-3 /proc/loadavg; }
now() { date +%s.%N; }

# Six different photos, camera-sized, and a song with a kick on every beat.
photos=()
for i in 1 2 3 4 5 6; do
  ffmpeg -nostdin -v error -y -f lavfi -i "testsrc2=s=1080x1920:r=1,hue=h=$((i*60))" -frames:v 1 -q:v 3 "$work/p$i.jpg"
  photos+=("$work/p$i.jpg")
done
ffmpeg -nostdin -v error -y -f lavfi -i "sine=f=55:r=44100:beep_factor=8:d=$song_s" -f lavfi -i "sine=f=440:r=44100:d=$song_s" \
  -filter_complex "[0][1]amix=inputs=2,volume=2" -ac 2 -c:a aac -b:a 192k "$work/song.m4a"

declare -A fps
for q in 720 480 360; do
  before="$(load)"; t0="$(now)"
  dotnet "$dll" render --photos "${photos[@]}" --song "$work/song.m4a" --template 18 --transition 1 --quality "$q" --out "$work/out$q" >"$work/render$q.log" 2>&1 \
    || { echo "render $q failed:"; tail -5 "$work/render$q.log"; exit 1; }
  wall="$(echo "$(now) - $t0" | bc -l)"
  video="$(ls "$work/out$q"/*.mp4 | head -1)"
  frames="$(ffprobe -v error -count_packets -select_streams v:0 -show_entries stream=nb_read_packets -of csv=p=0 "$video")"
  fps[$q]="$(echo "$frames / $wall" | bc -l)"
  printf 'render %s: %.1f s for %s s of song = %.2fx real time, %.1f video frames/s (load before %s, after %s)\n' \
    "$q" "$wall" "$song_s" "$(echo "$song_s / $wall" | bc -l)" "${fps[$q]}" "$before" "$(load)"
done

# FFmpeg alone on the same frames: the 720 video's first ENCODE_SECONDS decoded to raw yuv420p
# in memory, then encoded as the recorder encodes (its threads too, so only the source differs).
raw="/dev/shm/zentrova-speed-$$.yuv"
trap 'rm -rf "$work" "$raw"' EXIT
ffmpeg -nostdin -v error -y -i "$(ls "$work/out720"/*.mp4 | head -1)" -t "$enc_s" -f rawvideo -pix_fmt yuv420p "$raw"
n=$(( $(stat -c %s "$raw") / (720 * 1280 * 3 / 2) ))
threads=$(( (1280 / 16 * 10 + 22) / 45 ))
before="$(load)"; t0="$(now)"
ffmpeg -nostdin -v error -y -f rawvideo -pix_fmt yuv420p -video_size 720x1280 -framerate 30 -i "$raw" -an \
  -c:v libx264 -preset faster -profile:v high -pix_fmt yuv420p -threads "$threads" \
  -b:v 5909760 -maxrate 5909760 -bufsize 5909760 -g 90 -keyint_min 90 -sc_threshold 0 -f mp4 "$work/alone.mp4"
wall="$(echo "$(now) - $t0" | bc -l)"
alone="$(echo "$n / $wall" | bc -l)"
printf 'ffmpeg alone 720: %d frames in %.1f s = %.1f frames/s (load before %s, after %s)\n' "$n" "$wall" "$alone" "$before" "$(load)"
printf 'full export 720 / ffmpeg alone: %.2f\n' "$(echo "${fps[720]} / $alone" | bc -l)"

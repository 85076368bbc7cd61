#!/usr/bin/env bash
# How late the picture pulses behind the beat, for several beat leads: renders a click track of
# our own through `zentrova render`, finds each bass onset in the video's sound track and the
# frame of largest picture change after it, and prints the lateness in frames (0 = on the frame).
# usage: bench/beat-lead.sh [LEAD_SECONDS...]   (default: 0 0.033 0.05 0.067)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
work="$(mktemp -d /tmp/zentrova-beat-lead.XXXXXX)"
trap 'rm -rf "$work"' EXIT
leads=("$@"); [ ${#leads[@]} -gt 0 ] || leads=(0 0.033 0.05 0.067)
python3 - "$work/click.wav" <<'PY'
import math, struct, sys
rate, secs = 44100, 10.0
clicks = [0.5 + 0.613 * k for k in range(15)]   # a period off the frame grid, so every phase is tried
out = bytearray()
for i in range(int(secs * rate)):
    t = i / rate
    v = 0.0
    for c in clicks:
        d = t - c
        if 0 <= d < 0.25: v += 0.85 * math.exp(-d * 18) * math.sin(2 * math.pi * 58 * d)
    s = int(max(-1, min(1, v)) * 32767)
    out += struct.pack('<hh', s, s)
open(sys.argv[1], 'wb').write(b'RIFF' + struct.pack('<I', 36 + len(out)) + b'WAVEfmt ' + struct.pack('<IHHIIHH', 16, 1, 2, rate, rate * 4, 4, 16) + b'data' + struct.pack('<I', len(out)) + out)
PY
dll="$here/src/Host/bin/Debug/net10.0/zentrova.dll"
for lead in "${leads[@]}"; do
  mkdir -p "$work/$lead"
  video=$(ZENTROVA_DATA="$work/data" ZENTROVA_BEAT_LEAD="$lead" dotnet "$dll" render --song "$work/click.wav" --quality 360 --out "$work/$lead" 2>/dev/null)
  ffmpeg -v error -i "$video" -f rawvideo -pix_fmt gray -s 180x320 "$work/$lead/frames.raw"
  ffmpeg -v error -i "$video" -f f32le -ac 1 -ar 44100 "$work/$lead/sound.raw"
  python3 - "$work/$lead" "$lead" <<'PY'
import struct, sys, statistics
d, lead = sys.argv[1], sys.argv[2]
px = open(d + '/frames.raw', 'rb').read(); n = 180 * 320
frames = [px[i:i + n] for i in range(0, len(px) - n + 1, n)]
change = [0.0] + [sum(abs(a - b) for a, b in zip(frames[i][::7], frames[i - 1][::7])) for i in range(1, len(frames))]
snd = open(d + '/sound.raw', 'rb').read(); s = struct.unpack('<%df' % (len(snd) // 4), snd)
onsets, last = [], -1.0
for i in range(0, len(s), 32):
    t = i / 44100
    if abs(s[i]) > 0.2 and t - last > 0.3: onsets.append(t); last = t
    elif abs(s[i]) > 0.2: last = t
late = []
for t in onsets:
    first = int(-(-t * 30 // 1))          # the first frame shown at or after the onset
    window = range(max(1, first - 3), min(len(change), first + 8))
    if not window: continue
    late.append(max(window, key=lambda k: change[k]) - first)
print(f"lead {lead} s: {len(late)} onsets, frames late: median {statistics.median(late)}, mean {statistics.mean(late):.2f}, each {late}")
PY
done

/*
 * Synthesises the song's voices one sample at a time. A voice turns its start time in seconds into
 * a frame index, then adds its samples to what the buffers already hold, so notes may overlap, and
 * it stops at its own length or at the buffer's end. Start times must not be negative, and
 * companion buffers must be at least as long as the first. Kick differs: it fills a separate track
 * plus a ducking envelope, which the caller applies to the mix before MixKicks. Hat and Clap draw
 * from a shared Noise, so their call order affects the result.
 */
namespace Zentrova.Tools.SongGen;

/// <summary>The voices, each written straight into the stereo buffers.</summary>
static class Instruments
{
    const int Rate = Song.SampleRate;

    /// <summary>A sine whose pitch falls from 130 to 48 Hz, with a short click on top; mono, into its own track.</summary>
    public static void Kick(float[] kick, float[] duck, double at, float amp)
    {
        float[] l = kick;
        int start = (int)(at * Rate);
        int len = (int)(0.42 * Rate);
        double phase = 0;
        for (int i = 0; i < len && start + i < l.Length; i++)
        {
            double t = (double)i / Rate;
            double f = 48 + 82 * Math.Exp(-t / 0.035);
            // Phase is summed step by step because the pitch moves; sin(2πft) with a changing f
            // would bend the wave wrongly.
            phase += 2 * Math.PI * f / Rate;
            // The 2 ms ramp starts the body at zero, which avoids a jump at the first sample.
            double env = Math.Exp(-t / 0.16) * Math.Min(1, t / 0.002);
            double click = t < 0.004 ? (1 - t / 0.004) * 0.3 * Math.Sin(2 * Math.PI * 1800 * t) : 0;
            kick[start + i] += (float)((Math.Sin(phase) * env + click) * amp);
            // Taking the maximum instead of a sum keeps the envelope within 0 to 1 even if kicks
            // overlap.
            duck[start + i] = Math.Max(duck[start + i], (float)Math.Exp(-t / 0.12));
        }
    }

    /// <summary>Kicks go in after the ducking so they keep their full weight.</summary>
    public static void MixKicks(float[] l, float[] r, float[] kick)
    {
        for (int i = 0; i < l.Length; i++)
        {
            l[i] += kick[i];
            r[i] += kick[i];
        }
    }

    /// <summary>A saw and a square an octave apart, through a low-pass that closes as the note decays.</summary>
    public static void Bass(float[] l, float[] r, double at, double dur, double freq, float amp)
    {
        int start = (int)(at * Rate);
        int len = (int)(dur * Rate);
        double ph = 0, lp1 = 0, lp2 = 0;
        for (int i = 0; i < len && start + i < l.Length; i++)
        {
            double t = (double)i / Rate;
            ph += freq / Rate;
            ph -= Math.Floor(ph);
            double saw = 2 * ph - 1;
            // Doubling the phase makes the square run twice per saw cycle: ph 0.1 and 0.6 both
            // give 0.2, hence +0.5.
            double sq = (ph * 2 % 1) < 0.5 ? 0.5 : -0.5;
            double x = saw * 0.7 + sq * 0.3;
            double cutoff = 180 + 900 * Math.Exp(-t / 0.05);
            // One-pole smoothing factor for the current cutoff: about 0.14 at the opening 1080 Hz,
            // falling towards 0.025 at 180 Hz.
            double a = 1 - Math.Exp(-2 * Math.PI * cutoff / Rate);
            lp1 += a * (x - lp1);
            lp2 += a * (lp1 - lp2);
            // Attack takes 4 ms and the last 10 ms fade to zero, so neither end clicks; the level
            // between settles at 70%.
            double env = Math.Min(1, t / 0.004) * Math.Min(1, (dur - t) / 0.01) * (0.7 + 0.3 * Math.Exp(-t / 0.08));
            float v = (float)(lp2 * env * amp);
            l[start + i] += v;
            r[start + i] += v;
        }
    }

    /// <summary>High-passed noise with a short decay; open hats ring longer.</summary>
    public static void Hat(float[] l, float[] r, double at, float amp, double decay, Noise noise)
    {
        int start = (int)(at * Rate);
        // Six decay constants bring the level down to e^-6, about 0.25%, so the cut is inaudible;
        // a decay of 0.04 lasts 0.24 s.
        int len = (int)(decay * 6 * Rate);
        double prev = 0, hp = 0;
        for (int i = 0; i < len && start + i < l.Length; i++)
        {
            double t = (double)i / Rate;
            double x = noise.Next();
            // Only the change from the previous sample feeds in, and old output shrinks by 0.86 a
            // step, so slow movement dies away.
            hp = 0.86 * (hp + x - prev);
            prev = x;
            float v = (float)(hp * Math.Exp(-t / decay) * amp);
            l[start + i] += v * 0.8f;
            r[start + i] += v;
        }
    }

    /// <summary>Three quick noise bursts and a tail, band-limited around 1.5 kHz.</summary>
    public static void Clap(float[] l, float[] r, double at, float amp, Noise noise)
    {
        int start = (int)(at * Rate);
        int len = (int)(0.3 * Rate);
        double bp1 = 0, bp2 = 0;
        double w = 2 * Math.PI * 1500 / Rate;
        double q = 0.9;
        for (int i = 0; i < len && start + i < l.Length; i++)
        {
            double t = (double)i / Rate;
            // The modulo restarts the decay at 0, 10 and 20 ms; at 12 ms it is exp(-0.002/0.003),
            // about 0.51. The tail starts at full level at 30 ms.
            double burst = t < 0.03 ? Math.Exp(-(t % 0.01) / 0.003) : Math.Exp(-(t - 0.03) / 0.09);
            double x = noise.Next() * burst;
            // bp2 accumulates bp1 and is subtracted on the next sample, which takes out the lows,
            // while the w step limits the highs.
            bp1 += w * (x - bp1 - q * bp2);
            bp2 += w * bp1;
            float v = (float)(bp1 * amp);
            l[start + i] += v;
            r[start + i] += v * 0.9f;
        }
    }

    /// <summary>Detuned saws per chord tone, softened by a low-pass, swelling over the bar.</summary>
    public static void Pad(float[] l, float[] r, double at, double dur, int[] notes, float amp)
    {
        int start = (int)(at * Rate);
        // The extra 0.6 s is the release, which overlaps the next bar's swell.
        int len = (int)((dur + 0.6) * Rate);
        var phases = new double[notes.Length * 3];
        double lpL = 0, lpR = 0;
        double a = 1 - Math.Exp(-2 * Math.PI * 1400.0 / Rate);
        for (int i = 0; i < len && start + i < l.Length; i++)
        {
            double t = (double)i / Rate;
            double sl = 0, sr = 0;
            for (int n = 0; n < notes.Length; n++)
            {
                double f = Song.Midi(notes[n]);
                for (int d = 0; d < 3; d++)
                {
                    int k = n * 3 + d;
                    // The three saws run at 0.996, 1 and 1.004 times the pitch: 438.24, 440 and
                    // 441.76 Hz for A4. The lowest goes left, the highest right and the middle to
                    // both.
                    phases[k] += f * (1 + (d - 1) * 0.004) / Rate;
                    phases[k] -= Math.Floor(phases[k]);
                    double s = 2 * phases[k] - 1;
                    if (d == 0) sl += s; else if (d == 2) sr += s; else { sl += s * 0.5; sr += s * 0.5; }
                }
            }
            lpL += a * (sl - lpL);
            lpR += a * (sr - lpR);
            double env = Math.Min(1, t / 0.35) * (t > dur ? Math.Max(0, 1 - (t - dur) / 0.6) : 1);
            // Dividing by the note count keeps chords of different sizes equally loud; notes must
            // not be empty, or this yields NaN samples.
            double g = env * amp / notes.Length;
            l[start + i] += (float)(lpL * g);
            r[start + i] += (float)(lpR * g);
        }
    }

    /// <summary>A plucked triangle with a fast decay, panned.</summary>
    public static void Pluck(float[] l, float[] r, double at, double freq, float amp, float pan)
    {
        int start = (int)(at * Rate);
        int len = (int)(0.4 * Rate);
        double ph = 0;
        for (int i = 0; i < len && start + i < l.Length; i++)
        {
            double t = (double)i / Rate;
            ph += freq / Rate;
            ph -= Math.Floor(ph);
            double tri = 4 * Math.Abs(ph - 0.5) - 1;
            double v = tri * Math.Exp(-t / 0.09) * Math.Min(1, t / 0.002) * amp;
            // The 0.5 and 2 cancel out, so a pan of -0.4 gives gains of 1.4 left and 0.6 right,
            // and 0 gives 1 in both.
            l[start + i] += (float)(v * (1 - pan) * 0.5 * 2);
            r[start + i] += (float)(v * (1 + pan) * 0.5 * 2);
        }
    }
}

/// <summary>A seeded noise source, so the song comes out the same on every run.</summary>
sealed class Noise
{
    uint _state;
    /// <summary>
    /// Zero is replaced because shifts and XORs of zero stay zero, which would make the output a
    /// constant -1.
    /// </summary>
    public Noise(uint seed) { _state = seed == 0 ? 1u : seed; }

    /// <summary>
    /// A 32-bit xorshift step, scaled to lie above -1 and up to 1; the state never becomes zero.
    /// </summary>
    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2 - 1;
    }
}

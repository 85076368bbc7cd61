/*
 * Lays the song out on a grid of half beats and returns the finished stereo buffers. Render adds
 * pads, claps, hats, bass and plucks directly to the mix, while kicks go to their own track and
 * leave a ducking envelope. The steps after the loop depend on their order: duck the mix, add the
 * kicks, then Master, which must see the full sum to set the level.
 */
namespace Zentrova.Tools.SongGen;

/// <summary>The arrangement: which instrument plays what, bar by bar.</summary>
static class Song
{
    public const int SampleRate = 44100;
    public const double Bpm = 120;
    const int Bars = 19;
    const double Beat = 60.0 / Bpm;

    // A minor: Am, F, C, G as MIDI notes (root in the bass octave, chord tones for the pads).
    static readonly int[][] Chords =
    {
        new[] { 45, 57, 60, 64 },
        new[] { 41, 57, 60, 65 },
        new[] { 48, 55, 60, 64 },
        new[] { 43, 55, 59, 62 },
    };

    /// <summary>
    /// Positions within a chord, one per half beat of the bar; 0 picks the bass root, so values
    /// must stay within 0 to 3.
    /// </summary>
    static readonly int[] Pluck = { 0, 2, 3, 2, 1, 2, 3, 1 };

    public static (float[] left, float[] right, double seconds) Render()
    {
        // 19 bars of 2 s plus 1.5 s make 39.5 s; the last pad ends at 38.6 s, before the closing
        // fade starts at 39 s.
        double seconds = Bars * 4 * Beat + 1.5; // a tail for the last pad to fade
        int frames = (int)(seconds * SampleRate);
        var left = new float[frames];
        var right = new float[frames];
        var duck = new float[frames];
        var kick = new float[frames];
        // One generator with a fixed seed serves hats and claps, so adding or moving either
        // changes the noise of later ones.
        var noise = new Noise(20240607);

        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % 4];
            double barStart = bar * 4 * Beat;
            bool intro = bar == 0;
            bool breakdown = bar == 10;
            bool last = bar == Bars - 1;

            // Pads: every bar, swelling in and out.
            Instruments.Pad(left, right, barStart, 4 * Beat, chord.Skip(1).ToArray(), intro ? 0.10f : 0.14f);

            for (int beat = 0; beat < 4; beat++)
            {
                double t = barStart + beat * Beat;
                if (!breakdown && !(last && beat == 3))
                    Instruments.Kick(kick, duck, t, 0.95f);
                if (!intro && !breakdown && beat % 2 == 1)
                    Instruments.Clap(left, right, t, 0.30f, noise);
                for (int half = 0; half < 2; half++)
                {
                    double th = t + half * Beat / 2;
                    // The bar's last half beat gets the long, open hat.
                    if (!intro)
                        Instruments.Hat(left, right, th, half == 1 ? 0.16f : 0.08f, half == 1 && beat == 3 ? 0.18 : 0.04, noise);
                    if (!intro && !breakdown)
                        Instruments.Bass(left, right, th, Beat / 2 * 0.85, Midi(chord[0]), 0.34f);
                    if (bar >= 2 && !last)
                        Instruments.Pluck(left, right, th, Midi(chord[Pluck[(beat * 2 + half) % 8]] + 12), 0.07f, (beat * 2 + half) % 2 == 0 ? -0.4f : 0.4f);
                }
            }
        }

        // The bass and pads give way to each kick, as a sidechain would, so the kick stands out.
        for (int i = 0; i < frames; i++)
        {
            // At a kick's onset duck is 1 and the gain 0.45, recovering as the envelope falls.
            // Claps, hats and plucks share these buffers and dip too.
            float g = 1f - 0.55f * duck[i];
            left[i] *= g;
            right[i] *= g;
        }
        Instruments.MixKicks(left, right, kick);
        Master(left, right);
        return (left, right, seconds);
    }

    static void Master(float[] left, float[] right)
    {
        // The tiny starting peak prevents a division by zero on silence; sharing one peak keeps
        // the stereo balance.
        float peak = 1e-6f;
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = MathF.Tanh(left[i] * 1.1f);
            right[i] = MathF.Tanh(right[i] * 1.1f);
            peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        }
        float scale = 0.89f / peak; // −1 dBFS
        int fade = SampleRate / 2;
        for (int i = 0; i < left.Length; i++)
        {
            // The last 22050 frames fall in a line from 1 to 1/22050.
            float f = i >= left.Length - fade ? (left.Length - i) / (float)fade : 1f;
            left[i] *= scale * f;
            right[i] *= scale * f;
        }
    }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: 12 notes down halves it, so 57 gives 220 Hz.
    /// </summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);
}

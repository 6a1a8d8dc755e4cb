namespace Trickle.Desktop.Audio;

/// <summary>
/// The calm music loop, synthesized like the effects: four slow chords as soft pads, each swelling in
/// and out over the next, and a quiet plucked arpeggio on top. Every note is written round the loop's
/// end, so the last chord's tail rings into the first and the loop has no seam.
/// </summary>
public static class MusicSynth
{
    /// <summary>Samples per second of the loop (the effects' rate: the loop is soft, not bright).</summary>
    public const int SampleRate = SoundSynth.SampleRate;

    /// <summary>Length of one chord, in seconds.</summary>
    public const float ChordSeconds = 4f;

    // C major, A minor, F major, G major: the notes of each pad, in hertz.
    private static readonly float[][] Chords =
    [
        [130.81f, 196f, 261.63f, 329.63f],
        [110f, 220f, 261.63f, 329.63f],
        [87.31f, 174.61f, 261.63f, 349.23f],
        [98f, 196f, 246.94f, 293.66f],
    ];

    // The loop's loudness at full volume: its peaks near those of the effects, so the two volumes weigh alike.
    private const float Level = 1.5f;

    /// <summary>Length of the whole loop, in samples.</summary>
    public static int Length => (int)(Chords.Length * ChordSeconds * SampleRate);

    /// <summary>The loop's samples, 16-bit mono; the same every time.</summary>
    public static short[] Samples()
    {
        int n = Length;
        float[] mix = new float[n];
        int chord = (int)(ChordSeconds * SampleRate);
        for (int c = 0; c < Chords.Length; c++)
        {
            int start = c * chord;
            foreach (float f in Chords[c])
            {
                // A pad note swells over a second and fades out across the next chord's first half.
                Add(mix, start, (int)(chord * 1.5f), f, 0.055f, attack: 1.2f, release: 2.6f);
            }

            // The arpeggio: the chord's notes an octave up, one every half second, soft and short.
            for (int k = 0; k < 8; k++)
            {
                float f = Chords[c][1 + (k % 3)] * 2f;
                Pluck(mix, start + (k * chord / 8), (int)(1.6f * SampleRate), f, k % 4 == 0 ? 0.05f : 0.035f);
            }
        }

        short[] samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            samples[i] = (short)(Math.Clamp(mix[i] * Level, -1f, 1f) * short.MaxValue);
        }

        return samples;
    }

    // A pad voice: a sine and a faint fifth above it, with a slow rise and fall, written round the loop.
    private static void Add(float[] mix, int start, int length, float freq, float gain, float attack, float release)
    {
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            float left = (length - i) / (float)SampleRate;
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, left / release);
            env *= env; // eased, so the swell has no corner
            float phase = 2f * MathF.PI * freq * t;
            mix[(start + i) % mix.Length] += gain * env * (MathF.Sin(phase) + (0.2f * MathF.Sin(1.5f * phase)));
        }
    }

    // A plucked note: a quick attack and an exponential decay, with a touch of its octave.
    private static void Pluck(float[] mix, int start, int length, float freq, float gain)
    {
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-3f * t) * MathF.Min(1f, (length - i) / (SampleRate * 0.05f));
            float phase = 2f * MathF.PI * freq * t;
            mix[(start + i) % mix.Length] += gain * env * (MathF.Sin(phase) + (0.15f * MathF.Sin(2f * phase)));
        }
    }
}

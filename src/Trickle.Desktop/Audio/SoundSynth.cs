namespace Trickle.Desktop.Audio;

/// <summary>
/// The sound effects the window can play, by name, synthesized as 16-bit mono PCM: short sine voices
/// with quick attacks and exponential decays, so they sit softly under play and never click at their ends.
/// </summary>
public static class SoundSynth
{
    /// <summary>Samples per second of every effect.</summary>
    public const int SampleRate = 22050;

    /// <summary>Every effect name the window knows, in a fixed order.</summary>
    public static readonly string[] Names = ["pour", "clone", "glass", "win", "loss", "tap"];

    /// <summary>Whether <paramref name="name"/> is one of <see cref="Names"/>.</summary>
    public static bool IsKnown(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>The samples of the effect <paramref name="name"/>; an unknown name gives a short silence.</summary>
    public static short[] Samples(string name) => name switch
    {
        // A soft drop: a falling blip.
        "pour" => Render(0.07f, t => Voice(t, 0.07f, Sweep(t, 0.07f, 880f, 520f), 0.35f, 30f)),

        // A bright, very short tick, quieter than the pour because it comes in bursts.
        "clone" => Render(0.035f, t => Voice(t, 0.035f, 1760f * t, 0.22f, 60f)),

        // Glass: a high ring with an inharmonic partial.
        "glass" => Render(0.12f, t => Voice(t, 0.12f, 2637f * t, 0.22f, 28f) + Voice(t, 0.12f, 3951f * 1.01f * t, 0.1f, 40f)),

        // The win: a rising major arpeggio, each note ringing on.
        "win" => Render(0.9f, t => Note(t, 0f, 523.25f) + Note(t, 0.11f, 659.25f) + Note(t, 0.22f, 783.99f) + Note(t, 0.33f, 1046.5f)),

        // The loss: two falling tones.
        "loss" => Render(0.6f, t => Voice(t, 0.6f, Sweep(t, 0.3f, 392f, 330f), 0.3f, 5f) + Note(t, 0.28f, 261.63f, 0.28f, 6f)),

        // A button: a dry click.
        "tap" => Render(0.03f, t => Voice(t, 0.03f, 1200f * t, 0.25f, 90f)),
        _ => Render(0.02f, _ => 0f),
    };

    /// <summary>A 16-bit mono WAV file holding <paramref name="samples"/>.</summary>
    public static byte[] Wav(short[] samples)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (short s in samples)
        {
            w.Write(s);
        }

        w.Flush();
        return ms.ToArray();
    }

    private static short[] Render(float seconds, Func<float, float> at)
    {
        int n = (int)(seconds * SampleRate);
        short[] samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;

            // A short fade at the very end removes any step left by the decay.
            float tail = Math.Clamp((n - i) / (SampleRate * 0.004f), 0f, 1f);
            samples[i] = (short)(Math.Clamp(at(t) * tail, -1f, 1f) * short.MaxValue);
        }

        return samples;
    }

    // Phase (in cycles) of a tone gliding from f0 to f1 over the length, then holding f1.
    private static float Sweep(float t, float length, float f0, float f1)
    {
        float u = MathF.Min(t, length);
        float k = (f1 - f0) / length;
        return (f0 * u) + (0.5f * k * u * u) + (f1 * MathF.Max(0f, t - length));
    }

    // One sine voice at phase `cycles`, with a 3 ms attack and an exponential decay.
    private static float Voice(float t, float length, float cycles, float gain, float decay)
    {
        if (t > length)
        {
            return 0f;
        }

        float attack = MathF.Min(1f, t / 0.003f);
        return gain * attack * MathF.Exp(-decay * t) * MathF.Sin(2f * MathF.PI * cycles);
    }

    private static float Note(float t, float start, float freq, float gain = 0.2f, float decay = 4.5f)
    {
        if (t < start)
        {
            return 0f;
        }

        float u = t - start;

        // A little of the octave gives the chime its shine.
        return Voice(u, 10f, freq * u, gain, decay) + Voice(u, 10f, 2f * freq * u, gain * 0.25f, decay * 2f);
    }
}

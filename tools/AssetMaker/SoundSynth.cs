/*
 * Builds each sound as a mono float buffer at SampleRate, reached by name through All. Apart from
 * Click, which fills its samples directly, the sounds start from a silent buffer and mix notes
 * into it with AddThump, AddTone or AddBell. These helpers add to what is there, so notes may
 * overlap, and they stop at the end of the buffer. Sums may exceed 1, since WavWriter rescales to
 * the peak; only the levels within one sound matter relative to each other.
 */
namespace Mavo.AssetMaker;

/// <summary>The game's short sounds, synthesised from sine partials and envelopes.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// The key becomes the file name, and the function runs only when the caller invokes it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Func<float[]>> All = new Dictionary<string, Func<float[]>>
    {
        ["click"] = Click,
        ["heartbeat"] = Heartbeat,
        ["timeup"] = TimeUp,
        ["won"] = Won,
        ["collect"] = Collect,
        ["wheelwin"] = WheelWin,
    };

    static float[] Click()
    {
        var samples = new float[(int)(SampleRate * 0.06)];
        // The fixed seed repeats the same noise on each run, so regenerating does not change the
        // sound.
        var noise = new Random(7);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var tick = MathF.Sin(2 * MathF.PI * 1900 * t) * MathF.Exp(-t * 90);
            var grit = (float)(noise.NextDouble() * 2 - 1) * MathF.Exp(-t * 400) * 0.5f;
            samples[i] = 0.7f * (tick + grit);
        }
        return samples;
    }

    static float[] Heartbeat()
    {
        var samples = new float[(int)(SampleRate * 0.9)];
        AddThump(samples, 0.0f, 1.0f);
        // Starts before the first thump's 0.25 s limit, so the two overlap for 0.03 s and are
        // summed.
        AddThump(samples, 0.22f, 0.75f);
        return samples;
    }

    static void AddThump(float[] samples, float start, float level)
    {
        var phase = 0f;
        for (var i = (int)(start * SampleRate); i < samples.Length; i++)
        {
            var t = (float)i / SampleRate - start;
            if (t > 0.25f) break;
            // Pitch drops from 82 Hz towards 42 Hz; after 0.1 s it is about 44 Hz.
            var frequency = 42 + 40 * MathF.Exp(-t * 30);
            // Phase is accumulated because the frequency changes; computing it as frequency times
            // t would bend the pitch wrongly.
            phase += 2 * MathF.PI * frequency / SampleRate;
            var envelope = MathF.Min(1, t * 300) * MathF.Exp(-t * 18);
            samples[i] += level * 0.9f * envelope * (MathF.Sin(phase) + 0.25f * MathF.Sin(2 * phase));
        }
    }

    static float[] TimeUp()
    {
        var samples = new float[(int)(SampleRate * 1.1)];
        AddTone(samples, 0.00f, 0.16f, 880, 0.5f, square: true);
        AddTone(samples, 0.18f, 0.16f, 698.5f, 0.5f, square: true);
        AddTone(samples, 0.36f, 0.7f, 523.3f, 0.5f, square: true);
        return samples;
    }

    static float[] Won()
    {
        var samples = new float[(int)(SampleRate * 1.6)];
        float[] notes = [523.3f, 659.3f, 784f, 1046.5f];
        for (var k = 0; k < notes.Length; k++)
            AddBell(samples, k * 0.11f, notes[k], 0.4f, k == notes.Length - 1 ? 3.5f : 6f);
        AddBell(samples, 0.44f, 784f, 0.25f, 3.5f);
        AddBell(samples, 0.44f, 659.3f, 0.2f, 3.5f);
        return samples;
    }

    static float[] Collect()
    {
        var samples = new float[(int)(SampleRate * 0.55)];
        AddBell(samples, 0.0f, 987.8f, 0.45f, 14f);
        AddBell(samples, 0.07f, 1318.5f, 0.5f, 6f);
        return samples;
    }

    static float[] WheelWin()
    {
        var samples = new float[(int)(SampleRate * 2.0)];
        float[] run = [392f, 523.3f, 659.3f, 784f];
        for (var k = 0; k < run.Length; k++)
            AddTone(samples, k * 0.1f, 0.12f, run[k], 0.3f, square: false);
        AddTone(samples, 0.42f, 1.2f, 1046.5f, 0.35f, square: false, vibrato: true);
        AddTone(samples, 0.42f, 1.2f, 784f, 0.2f, square: false, vibrato: true);
        var sparkle = new Random(11);
        for (var k = 0; k < 12; k++)
            AddBell(samples, 0.45f + k * 0.09f, 2000 + (float)sparkle.NextDouble() * 1500, 0.08f, 20f);
        return samples;
    }

    static void AddTone(float[] samples, float start, float length, float frequency, float level, bool square, bool vibrato = false)
    {
        var phase = 0f;
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count && first + i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            // Vibrato sways the pitch by 0.6 percent, 5.5 times a second: 1046.5 Hz moves by about
            // 6 Hz either way.
            var f = vibrato ? frequency * (1 + 0.006f * MathF.Sin(2 * MathF.PI * 5.5f * t)) : frequency;
            phase += 2 * MathF.PI * f / SampleRate;
            var attack = MathF.Min(1, t * 200);
            // Fades over the last 1/40 s, so a 0.12 s tone starts to fall at 0.095 s and ends
            // without a click; the attack takes 5 ms.
            var release = MathF.Min(1, (length - t) * 40);
            // The square variant sums the first three odd harmonics at 1/n strength, an
            // approximation softer than a true square wave.
            var wave = square
                ? MathF.Sin(phase) + MathF.Sin(3 * phase) / 3 + MathF.Sin(5 * phase) / 5
                : MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase) + 0.1f * MathF.Sin(3 * phase);
            samples[first + i] += level * attack * release * wave * 0.6f;
        }
    }

    /// <summary>
    /// A higher decay gives a shorter note: at 20 the envelope falls below the cutoff after about
    /// 0.38 s, at 6 after about 1.27 s.
    /// </summary>
    static void AddBell(float[] samples, float start, float frequency, float level, float decay)
    {
        var first = (int)(start * SampleRate);
        for (var i = 0; first + i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var envelope = MathF.Min(1, t * 500) * MathF.Exp(-t * decay);
            // The envelope is also 0 at t = 0, so without the time condition the loop would end on
            // its first sample.
            if (t > 0.05f && envelope < 0.0005f) break;
            var w = 2 * MathF.PI * frequency * t;
            // The upper partials sit slightly off 2 and 4 times the base and fade faster, which
            // gives a metallic strike that mellows.
            samples[first + i] += level * envelope *
                (MathF.Sin(w) + 0.5f * MathF.Sin(2.01f * w) * MathF.Exp(-t * 4) + 0.25f * MathF.Sin(3.99f * w) * MathF.Exp(-t * 8));
        }
    }
}

/*
 * Finds the loudest sample, scales the rest to match and writes a 44-byte header followed by the
 * data, relying on BinaryWriter's little-endian order, which WAV requires.
 */
namespace Mavo.AssetMaker;

/// <summary>Writes mono 16-bit PCM WAV files, normalised to a peak just under full scale.</summary>
public static class WavWriter
{
    public static void Write(string path, float[] samples, int sampleRate)
    {
        var peak = samples.Select(MathF.Abs).DefaultIfEmpty(0).Max();
        // Silent or empty input gets gain 0 instead of a division by zero.
        var gain = peak > 0 ? 0.89f / peak : 0;
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        // Counts the bytes after this field: 100 samples give 36 + 200 = 236.
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var s in samples)
            writer.Write((short)Math.Clamp(MathF.Round(s * gain * short.MaxValue), short.MinValue, short.MaxValue));
    }
}

/*
 * Holds sound samples and builds them from WAV bytes. FromWav walks the file chunk by chunk, takes
 * the format from one chunk and the samples from a later one, then calls the constructor.
 */
namespace Mavo.Engine;

/// <summary>Sound samples in memory (interleaved floats from -1 to 1).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public float[] samples { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>
    /// In seconds: 88200 samples in 2 channels at 44100 Hz last 1 second.
    /// </summary>
    public float length => samples.Length / (float)(channels * frequency);

    /// <summary>Reads a PCM WAV file (8 or 16 bit); null when the bytes are not one.</summary>
    public static AudioClip? FromWav(string name, byte[] data)
    {
        if (data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F') return null;
        // Chunks start after the 12-byte RIFF header. Channels and rate stay 0 until the format is
        // read, so a data chunk met earlier is skipped.
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            var size = BitConverter.ToInt32(data, pos + 4);
            var body = pos + 8;
            if (size < 0 || body + size > data.Length) return null;
            if (id == "fmt " && size >= 16)
            {
                if (BitConverter.ToInt16(data, body) != 1) return null;
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (id == "data" && channels > 0 && rate > 0)
            {
                // 16-bit samples are signed, so -32768 becomes -1; 8-bit ones are centred on 128,
                // so 0 becomes -1.
                var samples = bits switch
                {
                    16 => Enumerable.Range(0, size / 2).Select(i => BitConverter.ToInt16(data, body + i * 2) / 32768f).ToArray(),
                    8 => Enumerable.Range(0, size).Select(i => (data[body + i] - 128) / 128f).ToArray(),
                    _ => null,
                };
                return samples == null ? null : new AudioClip(name, samples, channels, rate);
            }
            // Chunks are padded to even length: a 5-byte body at 20 puts the next header at 26.
            pos = body + size + (size & 1);
        }
        return null;
    }
}

/*
 * Builds a complete WAV file in memory from samples in [-1, 1]; the caller does the writing to
 * disk.
 */
using System.Buffers.Binary;

namespace Glimmora.SoundGen;

/// <summary>Writes 16-bit PCM mono WAV files.</summary>
internal static class Wav
{
    /// <summary>
    /// The filters and the time conversions in Dsp use this rate too, so pitch and length follow
    /// it.
    /// </summary>
    public const int Rate = 44100;

    /// <summary>The whole file: a 44-byte RIFF header ("fmt " and "data" chunks) and the samples,
    /// rounded to the nearest 16-bit step. Samples must already lie in [-1, 1].</summary>
    public static byte[] Encode(ReadOnlySpan<double> samples)
    {
        const int channels = 1, bits = 16, blockAlign = channels * bits / 8;
        var dataBytes = samples.Length * blockAlign;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, 236
        // here and a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bits);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            // Written as a negated range test so that NaN, which fails every comparison, is
            // rejected too.
            if (!(s >= -1 && s <= 1))
            {
                throw new ArgumentOutOfRangeException(nameof(samples), $"sample {i} is {s}, outside [-1, 1]");
            }
            // Scaling by 32767 keeps both ends within a short: 1 becomes 32767 and -1 becomes
            // -32767.
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)Math.Round(s * short.MaxValue));
        }
        return file;
    }
}

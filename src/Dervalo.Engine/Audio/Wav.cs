using System.Buffers.Binary;

namespace Dervalo.Engine.Audio;

/// <summary>
/// A clip as the bytes of a WAV file: for people to listen to, and for backends that stream sound
/// from an encoded file.
///
/// Format (all numbers little-endian): "RIFF", u32 file length - 8, "WAVE"; a "fmt " chunk of 16
/// bytes: u16 1 (integer PCM), u16 1 channel, u32 sample rate, u32 bytes per second, u16 block align
/// 2, u16 16 bits per sample; a "data" chunk: u32 byte length, then one signed 16-bit sample per
/// frame: the clip's own 16-bit samples (see <see cref="AudioClip"/> for how floats become them).
/// </summary>
public static class Wav
{
    public const int HeaderBytes = 44;

    public static int EncodedLength(AudioClip clip) => HeaderBytes + clip.Samples.Length * 2;

    public static byte[] Encode(AudioClip clip)
    {
        var b = new byte[EncodedLength(clip)];
        Encode(clip, b);
        return b;
    }

    /// <summary>Writes the file into <paramref name="s"/>, which holds exactly <see cref="EncodedLength"/> bytes.</summary>
    public static void Encode(AudioClip clip, Span<byte> s)
    {
        int dataBytes = clip.Samples.Length * 2;
        if (s.Length != HeaderBytes + dataBytes) throw new ArgumentException("the buffer does not fit the clip", nameof(s));
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(s.Length - 8));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        var pcm = clip.Samples;
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], pcm[i]);
    }
}

using System.Buffers.Binary;
using Dervalo.Engine.Audio;

namespace Dervalo.Game.Content;

/// <summary>
/// Writes a clip as a WAV file so a person can listen to it outside the game.
///
/// Format (all numbers little-endian): "RIFF", u32 file length - 8, "WAVE"; a "fmt " chunk of 16
/// bytes: u16 1 (integer PCM), u16 1 channel, u32 sample rate, u32 bytes per second, u16 block align
/// 2, u16 16 bits per sample; a "data" chunk: u32 byte length, then one signed 16-bit sample per
/// frame. Samples are clamped to -1..1 and scaled by 32767, rounded to nearest.
/// </summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var b = new byte[HeaderBytes + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(b.Length - 8));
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
        for (int i = 0; i < clip.Samples.Length; i++)
        {
            float v = clip.Samples[i];
            if (float.IsNaN(v)) v = 0;
            short q = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderBytes + i * 2)..], q);
        }
        return b;
    }

    /// <summary>Writes every game sound into <paramref name="directory"/> as NAME.wav; returns the paths written.</summary>
    public static List<string> DumpAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var name in GameSounds.Names)
        {
            string path = Path.Combine(directory, name + ".wav");
            File.WriteAllBytes(path, Encode(GameSounds.Get(name)));
            written.Add(path);
        }
        return written;
    }
}

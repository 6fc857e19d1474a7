/*
 * Checks the sound data itself, without a scene: the clips GameSounds hands out by name, and the
 * WAV bytes made from them. The Clips table is both the expected list of names and the source of
 * length limits for the per-clip test, while loops get a further test of their seam. The encoding
 * tests use tiny clips made on the spot, so each stored sample and header field can be worked out
 * by hand. The last test writes the whole set to a temporary folder and compares names and sizes.
 */
using System.Buffers.Binary;
using Dervalo.Engine.Audio;
using Dervalo.Game.Content;
using Dervalo.Game.Play.Sound;

namespace Dervalo.Game.Tests.Play.Sound;

public class SoundTests
{
    /// <summary>
    /// A new clip needs a row here, or the test that compares these names with GameSounds.Names
    /// fails.
    /// </summary>
    public static TheoryData<string, float, float> Clips => new()
    {
        // name, shortest and longest length in seconds
        { "menuMusic", 12, 30 }, { "volcanoMusic", 12, 30 }, { "levelMusic", 12, 30 }, { "waterSounds", 4, 20 },
        { "footstepsGrass", 1, 5 }, { "footstepsSideWalk", 1, 5 },
        { "start", 0.4f, 2 }, { "success", 1, 4 }, { "winner", 1, 5 }, { "finishMusic", 8, 30 },
        { "volcanoBlow", 3, 10 }, { "jump", 0.15f, 1 }, { "Skins_error_audio", 0.2f, 1.5f },
        { "rewarded_unlocked", 0.5f, 3 }, { "hp_audio_start", 0.3f, 2 }, { "hp_audio_tick", 0.05f, 0.5f },
        { "hp_audio_tick_off", 0.05f, 0.5f }, { "hp_audio_end", 0.3f, 2 },
    };

    /// <summary>
    /// Dividing by 32767 undoes the encoder's scale, so a full-scale sample reads as exactly 1 or
    /// -1.
    /// </summary>
    private static float[] Floats(AudioClip clip) => clip.Samples.Select(q => q / 32767f).ToArray();

    [Fact]
    public void Every_clip_the_game_plays_is_listed_once()
    {
        var names = GameSounds.Names.ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Both sides are sorted, so the order of the lists is free, but a name missing from either
        // one fails.
        Assert.Equal(Clips.Select(c => (string)c[0]).Order(), names.Order());
        Assert.Throws<ArgumentException>(() => GameSounds.Get("no such sound"));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_audible_never_clips_and_starts_and_ends_without_a_click(string name, float shortest, float longest)
    {
        var clip = GameSounds.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, shortest, longest);
        // A NaN is stored as 0, so the samples cannot reveal it afterwards; the clip's own count
        // can.
        Assert.Equal(0, clip.NonFiniteSamples);
        var x = Floats(clip);
        float peak = x.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        double rms = Math.Sqrt(x.Average(v => (double)v * v));
        // -36 dB is an RMS of about 0.016 of full scale. The peak check alone would pass a clip
        // that is one short spike and otherwise near silence.
        Assert.True(20 * Math.Log10(rms) > -36, $"{name} is too quiet: {20 * Math.Log10(rms):F1} dB");
        // Loops are exempt, since they run from end to start without passing through silence. For
        // the rest, 0.01 allows stored values up to 327 either way.
        if (!GameSounds.IsLoop(name))
        {
            Assert.True(MathF.Abs(x[0]) < 0.01f && MathF.Abs(x[^1]) < 0.01f, $"{name} starts or ends off silence");
        }
    }

    [Theory]
    [InlineData("menuMusic")]
    [InlineData("volcanoMusic")]
    [InlineData("levelMusic")]
    [InlineData("waterSounds")]
    [InlineData("footstepsGrass")]
    [InlineData("footstepsSideWalk")]
    public void A_loop_joins_its_end_to_its_start_without_a_jump(string name)
    {
        Assert.True(GameSounds.IsLoop(name));
        var x = Floats(GameSounds.Get(name));
        // The step from the last sample to the first is no bigger than the steps inside the sound.
        var steps = new float[x.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(x[i + 1] - x[i]);
        Array.Sort(steps);
        // The 99.9th percentile stands in for the largest step, so a few sharp attacks cannot
        // excuse a bad seam. With 10,000 steps this is index 9990, which leaves nine larger ones
        // above it.
        float typical = steps[(int)(steps.Length * 0.999)];
        Assert.True(MathF.Abs(x[0] - x[^1]) <= typical, $"{name}: seam {MathF.Abs(x[0] - x[^1]):F4} against {typical:F4}");
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Wav_files_hold_16_bit_samples_rounded_and_clamped(float sample, short stored)
    {
        // The tested sample comes second, hence the offset of 2 bytes. The first, 0.25 * 32767 =
        // 8191.75, must still round to 8192 whatever its neighbour holds. Clamping is symmetric:
        // -3 gives -32767, not -32768.
        var wav = Wav.Encode(new AudioClip("t", [0.25f, sample], 22050));
        Assert.Equal(stored, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(Wav.HeaderBytes + 2)));
        Assert.Equal(8192, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(Wav.HeaderBytes)));
    }

    [Fact]
    public void A_wav_header_describes_mono_16_bit_pcm_at_the_clip_rate()
    {
        var wav = Wav.Encode(new AudioClip("t", new float[1000], 44100));
        var s = wav.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal((uint)wav.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(s[16..]));
        Assert.Equal((1, 1), (BinaryPrimitives.ReadUInt16LittleEndian(s[20..]), BinaryPrimitives.ReadUInt16LittleEndian(s[22..])));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(s[24..]));
        // Bytes per second: 44100 samples of one channel at 2 bytes each. The data size below
        // follows the same way, 1000 samples * 2 = 2000.
        Assert.Equal(88200u, BinaryPrimitives.ReadUInt32LittleEndian(s[28..]));
        Assert.Equal((2, 16), (BinaryPrimitives.ReadUInt16LittleEndian(s[32..]), BinaryPrimitives.ReadUInt16LittleEndian(s[34..])));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(2000u, BinaryPrimitives.ReadUInt32LittleEndian(s[40..]));
        Assert.Equal(44 + 2000, wav.Length);
    }

    [Fact]
    public void Dumping_writes_one_playable_file_per_clip()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dervalo-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            var paths = WavFile.DumpAll(dir);
            // The comparison is ordered, so DumpAll must return its paths in the order of
            // GameSounds.Names.
            Assert.Equal(GameSounds.Names.Select(n => Path.Combine(dir, n + ".wav")), paths);
            foreach (var p in paths)
            {
                var clip = GameSounds.Get(Path.GetFileNameWithoutExtension(p));
                Assert.Equal(Wav.HeaderBytes + clip.Samples.Length * 2, new FileInfo(p).Length);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

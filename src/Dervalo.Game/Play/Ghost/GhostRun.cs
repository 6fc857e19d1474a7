using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;
using Dervalo.Engine.Storage;

namespace Dervalo.Game.Play.Ghost;

/// <summary>
/// The runner at one moment: where its model stands, which way it faces (radians about the vertical,
/// 0 facing -z as the model does), its limbs' swings in degrees and the body's lift with the stride.
/// </summary>
public readonly record struct GhostFrame(Vector3 Position, float Yaw, float ArmL, float ArmR, float LegL, float LegR, float Lift)
{
    /// <summary>Between two frames: straight lines, and the yaw the short way round.</summary>
    public static GhostFrame Lerp(in GhostFrame a, in GhostFrame b, float t)
    {
        float turn = b.Yaw - a.Yaw;
        turn -= MathF.Tau * MathF.Round(turn / MathF.Tau);
        return new GhostFrame(Vector3.Lerp(a.Position, b.Position, t), a.Yaw + turn * t,
            a.ArmL + (b.ArmL - a.ArmL) * t, a.ArmR + (b.ArmR - a.ArmR) * t,
            a.LegL + (b.LegL - a.LegL) * t, a.LegR + (b.LegR - a.LegR) * t, a.Lift + (b.Lift - a.Lift) * t);
    }
}

/// <summary>A ghost file that cannot be used, and why.</summary>
public sealed class GhostFileException(string message) : FormatException(message);

/// <summary>
/// A level's best run as a ghost replays it: the runner sampled at a fixed rate on the level clock,
/// from the moment the clock started to the finish, and the split times it set.
/// <para>
/// Frame k stands at clock time k / <see cref="SampleRate"/> seconds, for every such time up to the
/// finish, and one last frame stands at the finish itself. The split times are whole milliseconds:
/// the start line's on the level's own time (from the first frame the runner could move to the clock
/// starting), the two thirds' and the finish's on the clock.
/// </para>
/// </summary>
public sealed class GhostRun
{
    public const int SampleRate = 10;
    public const int Version = 1;
    /// <summary>A run longer than this is not kept as a ghost (a file of about 230 KiB).</summary>
    public const int MaxFinishMs = 30 * 60 * 1000;
    public const int MaxFrames = MaxFinishMs / 1000 * SampleRate + 2;
    public const int CodeBytes = 10;

    private static readonly byte[] Magic = "DVGH"u8.ToArray();
    private const int HeaderBytes = 38, FrameBytes = 13, CrcBytes = 4;
    public const int MaxFileBytes = HeaderBytes + MaxFrames * FrameBytes + CrcBytes;

    public GhostRun(int level, string mazeCode, int skin, int startLineMs, int firstThirdMs, int secondThirdMs, int finishMs, IReadOnlyList<GhostFrame> frames)
    {
        if (level is < 0 or > 255) throw new ArgumentOutOfRangeException(nameof(level));
        if (mazeCode.Length is not (0 or CodeBytes)) throw new ArgumentException($"a maze code of {mazeCode.Length} characters", nameof(mazeCode));
        if (finishMs is < 0 or > MaxFinishMs) throw new ArgumentOutOfRangeException(nameof(finishMs), $"a run of {finishMs} ms");
        if (frames.Count != FramesFor(finishMs)) throw new ArgumentException($"{frames.Count} frames for a run of {finishMs} ms, not {FramesFor(finishMs)}", nameof(frames));
        (Level, MazeCode, Skin, StartLineMs, FirstThirdMs, SecondThirdMs, FinishMs, Frames) =
            (level, mazeCode, skin, startLineMs, firstThirdMs, secondThirdMs, finishMs, frames);
    }

    public int Level { get; }
    /// <summary>The random maze's code (its ten characters), or empty for a handcrafted level.</summary>
    public string MazeCode { get; }
    public int Skin { get; }
    public int StartLineMs { get; }
    public int FirstThirdMs { get; }
    public int SecondThirdMs { get; }
    public int FinishMs { get; }
    public IReadOnlyList<GhostFrame> Frames { get; }

    /// <summary>The split times in order: start line, first third, second third, finish.</summary>
    public int SplitMs(int split) => split switch { 0 => StartLineMs, 1 => FirstThirdMs, 2 => SecondThirdMs, _ => FinishMs };

    /// <summary>How many frames a run of <paramref name="finishMs"/> has: one a tick from 0 to the finish, and the finish.</summary>
    public static int FramesFor(int finishMs) => finishMs * SampleRate / 1000 + 2;

    /// <summary>Where the ghost is <paramref name="clockSeconds"/> into its run: before the start at its first frame, after the finish at its last.</summary>
    public GhostFrame At(float clockSeconds)
    {
        int ticks = Frames.Count - 2;
        float finish = FinishMs / 1000f;
        if (!(clockSeconds > 0)) return Frames[0];
        if (clockSeconds >= finish) return Frames[^1];
        float k = clockSeconds * SampleRate;
        int i = (int)k;
        if (i >= ticks)
        {
            // Between the last tick and the finish.
            float lastTick = (float)ticks / SampleRate;
            float span = finish - lastTick;
            return span <= 0 ? Frames[^1] : GhostFrame.Lerp(Frames[ticks], Frames[^1], Math.Clamp((clockSeconds - lastTick) / span, 0, 1));
        }
        return GhostFrame.Lerp(Frames[i], Frames[i + 1], k - i);
    }

    // ---- the file ------------------------------------------------------------------------------

    /// <summary>
    /// The run as a file, little-endian: "DVGH", the version, the level, the maze code (ten ASCII
    /// bytes, zeros for a handcrafted level), the skin, the sample rate, the finish's, start line's
    /// and two thirds' milliseconds, the frame count, the frames (position in centimetres as three
    /// 16-bit integers, the yaw as a 16-bit turn, the four limbs in 2-degree steps and the lift in
    /// millimetres as signed bytes), and a CRC-32 of all that.
    /// </summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + Frames.Count * FrameBytes + CrcBytes];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        s[4] = Version;
        s[5] = (byte)Level;
        Encoding.ASCII.GetBytes(MazeCode, s.Slice(6, CodeBytes));
        s[16] = (byte)Math.Clamp(Skin, 0, 255);
        s[17] = SampleRate;
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], FinishMs);
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], StartLineMs);
        BinaryPrimitives.WriteInt32LittleEndian(s[26..], FirstThirdMs);
        BinaryPrimitives.WriteInt32LittleEndian(s[30..], SecondThirdMs);
        BinaryPrimitives.WriteInt32LittleEndian(s[34..], Frames.Count);
        int at = HeaderBytes;
        foreach (var f in Frames)
        {
            var p = s.Slice(at, FrameBytes);
            BinaryPrimitives.WriteInt16LittleEndian(p, Centimetres(f.Position.X));
            BinaryPrimitives.WriteInt16LittleEndian(p[2..], Centimetres(f.Position.Y));
            BinaryPrimitives.WriteInt16LittleEndian(p[4..], Centimetres(f.Position.Z));
            float turn = f.Yaw / MathF.Tau;
            turn -= MathF.Floor(turn);
            BinaryPrimitives.WriteUInt16LittleEndian(p[6..], (ushort)((int)MathF.Round(turn * 65536f) & 0xFFFF));
            p[8] = (byte)Steps(f.ArmL, 2f); p[9] = (byte)Steps(f.ArmR, 2f);
            p[10] = (byte)Steps(f.LegL, 2f); p[11] = (byte)Steps(f.LegR, 2f);
            p[12] = (byte)Steps(f.Lift, 0.001f);
            at += FrameBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Crc32.Compute(s[..at]));
        return bytes;
    }

    private static short Centimetres(float metres) => (short)Math.Clamp(MathF.Round(metres * 100f), short.MinValue, short.MaxValue);

    private static sbyte Steps(float value, float step) => (sbyte)Math.Clamp(MathF.Round(value / step), sbyte.MinValue, sbyte.MaxValue);

    /// <summary>
    /// Reads a ghost file of level <paramref name="level"/> (and maze <paramref name="mazeCode"/>, empty
    /// for a handcrafted level); throws <see cref="GhostFileException"/> saying why for a file that is
    /// damaged, of another level or maze, of another version, or does not hold together.
    /// </summary>
    public static GhostRun Read(ReadOnlySpan<byte> s, int level, string mazeCode)
    {
        if (s.Length < 5 || !s[..4].SequenceEqual(Magic)) throw new GhostFileException("it is not a ghost file");
        if (s[4] != Version) throw new GhostFileException($"it is of version {s[4].ToString(CultureInfo.InvariantCulture)}, not {Version}");
        if (s.Length < HeaderBytes + CrcBytes) throw new GhostFileException($"it is cut short: {s.Length.ToString(CultureInfo.InvariantCulture)} bytes");
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[34..]);
        if (count is < 2 or > MaxFrames) throw new GhostFileException($"it says it holds {count.ToString(CultureInfo.InvariantCulture)} frames");
        long expected = HeaderBytes + (long)count * FrameBytes + CrcBytes;
        if (s.Length < expected) throw new GhostFileException($"it is cut short: {s.Length.ToString(CultureInfo.InvariantCulture)} of its {expected.ToString(CultureInfo.InvariantCulture)} bytes");
        if (s.Length > expected) throw new GhostFileException($"it has {(s.Length - expected).ToString(CultureInfo.InvariantCulture)} bytes more than its frames");
        int body = (int)expected - CrcBytes;
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[body..]) != Crc32.Compute(s[..body])) throw new GhostFileException("it is damaged: its checksum does not match");

        if (s[5] != level) throw new GhostFileException($"it is the ghost of level {s[5].ToString(CultureInfo.InvariantCulture)}, not of level {level.ToString(CultureInfo.InvariantCulture)}");
        var code = s.Slice(6, CodeBytes);
        string fileCode = !code.ContainsAnyExcept((byte)0) ? ""
            : !code.ContainsAnyExceptInRange((byte)'0', (byte)'Z') ? Encoding.ASCII.GetString(code)
            : throw new GhostFileException("its maze code is not a maze code");
        if (fileCode != mazeCode)
            throw new GhostFileException(mazeCode.Length == 0 ? $"it is the ghost of the maze {fileCode}, not of a handcrafted level" : $"it is the ghost of {(fileCode.Length == 0 ? "a handcrafted level" : "the maze " + fileCode)}, not of the maze {mazeCode}");
        if (s[17] != SampleRate) throw new GhostFileException($"it has {s[17].ToString(CultureInfo.InvariantCulture)} frames a second, not {SampleRate}");
        int finish = BinaryPrimitives.ReadInt32LittleEndian(s[18..]);
        int start = BinaryPrimitives.ReadInt32LittleEndian(s[22..]);
        int first = BinaryPrimitives.ReadInt32LittleEndian(s[26..]);
        int second = BinaryPrimitives.ReadInt32LittleEndian(s[30..]);
        if (finish is <= 0 or > MaxFinishMs) throw new GhostFileException($"its finish time {finish.ToString(CultureInfo.InvariantCulture)} ms is out of range");
        if (count != FramesFor(finish)) throw new GhostFileException($"it has {count.ToString(CultureInfo.InvariantCulture)} frames for a run of {finish.ToString(CultureInfo.InvariantCulture)} ms");
        if (start is < 0 or > MaxFinishMs || first < 0 || second < first || finish < second)
            throw new GhostFileException("its split times are out of order");

        var frames = new GhostFrame[count];
        for (int i = 0; i < count; i++)
        {
            var p = s.Slice(HeaderBytes + i * FrameBytes, FrameBytes);
            var pos = new Vector3(BinaryPrimitives.ReadInt16LittleEndian(p) / 100f, BinaryPrimitives.ReadInt16LittleEndian(p[2..]) / 100f,
                BinaryPrimitives.ReadInt16LittleEndian(p[4..]) / 100f);
            float yaw = BinaryPrimitives.ReadUInt16LittleEndian(p[6..]) / 65536f * MathF.Tau;
            frames[i] = new GhostFrame(pos, yaw, (sbyte)p[8] * 2f, (sbyte)p[9] * 2f, (sbyte)p[10] * 2f, (sbyte)p[11] * 2f, (sbyte)p[12] * 0.001f);
        }
        return new GhostRun(level, mazeCode, s[16], start, first, second, finish, frames);
    }
}

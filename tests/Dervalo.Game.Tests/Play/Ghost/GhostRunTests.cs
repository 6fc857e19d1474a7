/*
 * Checks the ghost record from sampling to disk. A synthetic run with a known pose at every moment
 * goes through the recorder, is turned into bytes and read back, so each result can be compared
 * with the formula that produced it. The damage tests alter those same bytes and expect a refusal
 * that names the reason. The last tests save and load through a temporary data folder, where an
 * unusable file gives null and a log line instead of an exception.
 */
using System.Buffers.Binary;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.Play.Ghost;
using Dervalo.Services.Tests;

namespace Dervalo.Game.Tests.Play.Ghost;

/// <summary>The ghost's record: sampled at its rate, written and read back, and every way a file can be unusable.</summary>
public class GhostRunTests
{
    private const string Code = "KFW2FW9B5B";

    /// <summary>A runner going along +x at 2.5 m/s with a stride, sampled by the recorder at 60 frames a second.</summary>
    private static GhostRun Straight(int finishMs = 4321, int level = 3, string code = "", float fps = 60f)
    {
        // The standing pose at clock 0 goes in first, so the loop starts one frame later. It stops
        // short of the finish because Finish takes the final pose itself. The thirds use integer
        // division: 4321 ms gives 1440 and 2880.
        var recorder = new GhostRecorder();
        recorder.Observe(0, false, At(0));
        for (float t = 1 / fps; t < finishMs / 1000f; t += 1 / fps) recorder.Observe(t, true, At(t));
        return recorder.Finish(finishMs, At(finishMs / 1000f), level, code, 4, 1250, finishMs / 3, 2 * finishMs / 3)!;
    }

    /// <summary>
    /// Position x grows evenly with time, from -10 at 0 s to about 0.8 at 4.321 s, so an error in x
    /// shows directly as an error in timing: 0.01 s is 0.025 units.
    /// </summary>
    private static GhostFrame At(float t) =>
        new(new Vector3(2.5f * t - 10f, 0.05f * MathF.Sin(t), -4f), 0.3f * t, 40 * MathF.Sin(t * 10), -40 * MathF.Sin(t * 10), 30 * MathF.Sin(t * 10), -30 * MathF.Sin(t * 10), 0.03f);

    [Fact]
    public void A_run_reads_back_as_written_to_the_file_s_precision()
    {
        var run = Straight(level: 7);
        // 4321 ms has ticks 0 to 43, which is 44 frames, and the finish makes 45. With a 38-byte
        // header and a 4-byte checksum that comes to 627 bytes.
        var bytes = run.ToBytes();
        // A few KiB for a run of seconds: 13 bytes a frame at ten frames a second.
        Assert.Equal(38 + 45 * 13 + 4, bytes.Length);
        var back = GhostRun.Read(bytes, 7, "");
        Assert.Equal((7, "", 4, 1250, 4321 / 3, 2 * 4321 / 3, 4321), (back.Level, back.MazeCode, back.Skin, back.StartLineMs, back.FirstThirdMs, back.SecondThirdMs, back.FinishMs));
        Assert.Equal(run.Frames.Count, back.Frames.Count);
        for (int i = 0; i < run.Frames.Count; i++)
        {
            var (a, b) = (run.Frames[i], back.Frames[i]);
            Assert.True(Vector3.Distance(a.Position, b.Position) < 0.01f, $"frame {i}: {a.Position} vs {b.Position}");
            // The remainder brings the difference into the range -π to π, so two angles a full
            // turn apart count as equal.
            float turn = MathF.Abs(MathF.IEEERemainder(a.Yaw - b.Yaw, MathF.Tau));
            Assert.True(turn < 1e-3f, $"frame {i}: yaw {a.Yaw} vs {b.Yaw}");
            Assert.True(MathF.Abs(a.ArmL - b.ArmL) <= 1 && MathF.Abs(a.LegR - b.LegR) <= 1, $"frame {i}: limbs");
            Assert.Equal(a.Lift, b.Lift, 3);
        }
        var maze = Straight(code: Code, level: 13);
        Assert.Equal(Code, GhostRun.Read(maze.ToBytes(), 13, Code).MazeCode);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(17f)]
    public void The_recorder_samples_the_clock_s_ticks_whatever_the_frame_rate(float fps)
    {
        // At 17 frames a second the first frame past tick 1 comes at about 0.118 s, where x is
        // already 0.044 too far. The tolerance of 0.001 below therefore holds only if the recorder
        // interpolates between the frames on either side of a tick.
        var run = Straight(finishMs: 2345, fps: fps);
        Assert.Equal(GhostRun.FramesFor(2345), run.Frames.Count);
        // Ticks 0 to 23 make 24 frames and the finish at 2.345 s is the 25th; a literal count also
        // guards against FramesFor and the recorder being wrong together.
        Assert.Equal(25, run.Frames.Count);
        // Frame k stands at k tenths of a second; the last one at the finish.
        for (int k = 0; k < run.Frames.Count - 1; k++)
            Assert.True(MathF.Abs(run.Frames[k].Position.X - At(k / 10f).Position.X) < 1e-3f, $"{fps} fps, tick {k}: {run.Frames[k].Position.X}");
        // The last interval is shorter than a tick: it runs from 2.3 s to 2.345 s, not to 2.4 s.
        Assert.Equal(At(2.345f).Position.X, run.Frames[^1].Position.X, 3);
    }

    [Fact]
    public void The_ghost_stands_where_the_run_was_at_every_moment_of_the_clock()
    {
        var run = GhostRun.Read(Straight().ToBytes(), 3, "");
        // The step does not divide a tenth of a second, so the samples fall at varying points
        // between ticks and also reach the short last interval from 4.3 s to 4.321 s.
        for (float t = 0; t <= 4.321f; t += 0.0137f)
        {
            var f = run.At(t);
            Assert.True(MathF.Abs(f.Position.X - At(t).Position.X) < 0.011f, $"{t} s: x {f.Position.X}, ran {At(t).Position.X}");
            Assert.True(MathF.Abs(MathF.IEEERemainder(f.Yaw - At(t).Yaw, MathF.Tau)) < 0.01f, $"{t} s: yaw");
        }
        // Before its start it waits at the line; after its finish it stands there.
        Assert.Equal(run.Frames[0], run.At(-1f));
        // NaN fails every ordered comparison, so it needs a defined answer: the starting frame.
        Assert.Equal(run.Frames[0], run.At(float.NaN));
        Assert.Equal(run.Frames[^1], run.At(4.321f));
        Assert.Equal(run.Frames[^1], run.At(100f));
    }

    [Fact]
    public void Turning_through_a_half_turn_goes_the_short_way_round()
    {
        // The two yaws are 0.2 rad apart through π. Averaging them as plain numbers would give 0,
        // facing exactly the opposite way.
        var a = new GhostFrame(Vector3.Zero, MathF.PI - 0.1f, 0, 0, 0, 0, 0);
        var b = new GhostFrame(Vector3.One, -MathF.PI + 0.1f, 0, 0, 0, 0, 0);
        var mid = GhostFrame.Lerp(a, b, 0.5f);
        Assert.Equal(0, MathF.Abs(MathF.IEEERemainder(mid.Yaw - MathF.PI, MathF.Tau)), 3);
    }

    [Fact]
    public void A_run_longer_than_a_ghost_keeps_is_not_kept()
    {
        // The limit is inclusive. Nothing was observed beforehand, so the length alone decides
        // between null and a run.
        var recorder = new GhostRecorder();
        Assert.Null(recorder.Finish(GhostRun.MaxFinishMs + 1, At(0), 1, "", 1, 0, 0, 0));
        Assert.NotNull(recorder.Finish(GhostRun.MaxFinishMs, At(0), 1, "", 1, 0, 0, 0));
    }

    // ---- damage -----------------------------------------------------------------------------

    /// <summary>Puts a matching checksum back on mutated bytes: a file written so on purpose, not damaged by chance.</summary>
    private static byte[] Sealed(byte[] b)
    {
        // The last four bytes hold the checksum, little-endian, over everything before them.
        // Without a fresh one, an altered field would be reported as a checksum mismatch and its
        // own check would never be reached.
        int body = b.Length - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(body), Crc32.Compute(b.AsSpan(0, body)));
        return b;
    }

    /// <summary>
    /// Each call alters a freshly built file. Leave seal off to test the checksum itself, or a
    /// check that must come before it.
    /// </summary>
    private static byte[] With(Action<byte[]> change, bool seal = true)
    {
        var b = Straight().ToBytes();
        change(b);
        return seal ? Sealed(b) : b;
    }

    /// <summary>
    /// Each row gives the file, the level and maze code asked for, and a part of the expected
    /// message. The offsets follow the header: version at 4, maze code from 6, frame rate at 17,
    /// then four-byte integers for finish (18), start line (22), first third (26), second third
    /// (30) and frame count (34). A change to the layout must move them all. The huge frame count
    /// is left unsealed, so it must be refused before the checksum is compared.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, int, string, string> Damage => new()
    {
        { "empty", () => [], 3, "", "not a ghost file" },
        { "another file", () => "{\"not\": \"a ghost\"}"u8.ToArray(), 3, "", "not a ghost file" },
        { "another version", () => With(b => b[4] = 2), 3, "", "version 2, not 1" },
        { "cut in its header", () => Straight().ToBytes()[..30], 3, "", "cut short: 30 bytes" },
        { "cut in its frames", () => Straight().ToBytes()[..400], 3, "", "cut short: 400 of its 627 bytes" },
        { "with bytes after it", () => [.. Straight().ToBytes(), 0, 0], 3, "", "2 bytes more than its frames" },
        { "a flipped bit", () => With(b => b[100] ^= 0x10, seal: false), 3, "", "checksum does not match" },
        { "its checksum gone", () => With(b => b[^1] ^= 0xFF, seal: false), 3, "", "checksum does not match" },
        { "of another level", () => Straight(level: 4).ToBytes(), 3, "", "of level 4, not of level 3" },
        { "of a maze, in a level", () => Straight(level: 3, code: Code).ToBytes(), 3, "", "of the maze KFW2FW9B5B, not of a handcrafted level" },
        { "of a level, for a maze", () => Straight(level: 13).ToBytes(), 13, Code, "of a handcrafted level, not of the maze KFW2FW9B5B" },
        { "of another maze", () => Straight(level: 13, code: "7UQM3BTTMN").ToBytes(), 13, Code, "of the maze 7UQM3BTTMN, not of the maze KFW2FW9B5B" },
        { "a code that is none", () => With(b => b[6] = 0x01), 3, "", "not a maze code" },
        { "another frame rate", () => With(b => b[17] = 30), 3, "", "30 frames a second, not 10" },
        { "frames past any run", () => With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(34), 1_000_000_000), seal: false), 3, "", "says it holds 1000000000 frames" },
        { "a finish that is none", () => With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 0)), 3, "", "finish time 0 ms is out of range" },
        { "a finish its frames do not cover", () => With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 9000)), 3, "", "45 frames for a run of 9000 ms" },
        { "thirds out of order", () => With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(26), 4000)), 3, "", "split times are out of order" },
        { "a third past the finish", () => With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(30), 5000)), 3, "", "split times are out of order" },
        { "a start line before the level", () => With(b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), -5)), 3, "", "split times are out of order" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_saying_why(string what, Func<byte[]> file, int level, string code, string why)
    {
        // Throws accepts only this exact type, so an index or range error escaping from the parser
        // fails the test too.
        var e = Assert.Throws<GhostFileException>(() => GhostRun.Read(file(), level, code));
        Assert.True(e.Message.Contains(why, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Every_cut_of_a_good_file_is_refused()
    {
        var good = Straight().ToBytes();
        // Lengths 0 to 626 cover cuts inside the header, between frames, within a frame and in the
        // checksum.
        for (int n = 0; n < good.Length; n++) Assert.Throws<GhostFileException>(() => GhostRun.Read(good.AsSpan(0, n), 3, ""));
    }

    [Fact]
    public void The_data_folder_s_ghosts_are_read_back_and_unusable_ones_are_passed_over_with_a_line_in_the_log()
    {
        using var folder = new TempFolder();
        var log = new MemoryLog();
        // A missing ghost is the normal case before a first finish, so it gives null without a log
        // line.
        Assert.Null(GhostFiles.Load(folder.Path, 3, "", log));
        Assert.Empty(log.Lines);

        GhostFiles.Save(folder.Path, Straight());
        Assert.Equal(4321, GhostFiles.Load(folder.Path, 3, "", log)!.FinishMs);
        Assert.Equal(Path.Combine(folder.Path, "ghosts", "level-03.ghost"), GhostFiles.PathOf(folder.Path, 3, ""));
        // No temporary file may stay behind next to the saved ghost.
        Assert.False(File.Exists(GhostFiles.PathOf(folder.Path, 3, "") + ".tmp"));

        // Renamed from another level's: foreign.
        File.Copy(GhostFiles.PathOf(folder.Path, 3, ""), GhostFiles.PathOf(folder.Path, 5, ""));
        Assert.Null(GhostFiles.Load(folder.Path, 5, "", log));
        Assert.Contains(log.Lines, l => l.Contains("ghost: passing over") && l.Contains("level-05.ghost") && l.Contains("of level 3, not of level 5"));

        // Huge: refused before a byte is read.
        var huge = GhostFiles.PathOf(folder.Path, 6, "");
        // SetLength makes the file one byte too long without the test having to write any content.
        using (var f = File.Create(huge)) f.SetLength(GhostRun.MaxFileBytes + 1);
        Assert.Null(GhostFiles.Load(folder.Path, 6, "", log));
        Assert.Contains(log.Lines, l => l.Contains("level-06.ghost") && l.Contains("more than the"));

        // A folder on the name.
        Directory.CreateDirectory(GhostFiles.PathOf(folder.Path, 7, ""));
        Assert.Null(GhostFiles.Load(folder.Path, 7, "", log));
        Assert.Contains(log.Lines, l => l.Contains("level-07.ghost") && l.Contains("directory"));
        // This covers the whole log, so the successful save and load must have added no line of
        // their own.
        Assert.All(log.Lines, l => Assert.StartsWith("WARN ghost: passing over", l));
    }

    [Fact]
    public void The_random_mazes_keep_their_newest_ghosts_only()
    {
        using var folder = new TempFolder();
        var random = new GameRandom(5);
        // Three more mazes than the folder keeps; the fixed seed gives the same codes in every
        // run.
        var codes = Enumerable.Range(0, GhostFiles.MaxMazeGhosts + 3).Select(_ => Game.Mazes.MazeCode.Random(7, 7, random).Compact).ToList();
        var clock = DateTime.UtcNow.AddHours(-1);
        foreach (var code in codes)
        {
            GhostFiles.Save(folder.Path, Straight(level: 13, code: code));
            // Saves in quick succession could share a timestamp, so each file is stamped 10 s
            // after the one before. Starting an hour back keeps the stamps in the past, older than
            // a file just being saved.
            File.SetLastWriteTimeUtc(GhostFiles.PathOf(folder.Path, 13, code), clock = clock.AddSeconds(10));
        }
        // A handcrafted level's ghost is saved last, when the mazes are at their limit: it must
        // neither be removed nor push one of them out.
        GhostFiles.Save(folder.Path, Straight(level: 2));
        var kept = Directory.GetFiles(GhostFiles.FolderOf(folder.Path), "maze-*.ghost").Select(Path.GetFileName).ToHashSet();
        Assert.Equal(GhostFiles.MaxMazeGhosts, kept.Count);
        // The first three codes carry the oldest stamps, so they are the ones that must be gone.
        Assert.All(codes.Take(3), c => Assert.DoesNotContain($"maze-{c}.ghost", kept));
        Assert.True(File.Exists(GhostFiles.PathOf(folder.Path, 2, "")));
    }
}

/*
 * Checks the text log of frame timings against real temporary files: its line format, how much of
 * it reaches the disk before it is closed, and the refusal of an unwritable path. FrameLog.Open
 * gives either a log or null with an error message, Add appends a frame, and Dispose closes the
 * file. Each test removes what it created, even when an assertion fails.
 */
namespace Dervalo.Desktop.Tests;

public class FrameLogTests
{
    [Fact]
    public void Each_frame_is_one_line_of_four_numbers_under_the_column_names()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dervalo-framelog-" + Guid.NewGuid().ToString("N"));
        // Neither folder exists yet, so Open has to create both.
        var path = Path.Combine(dir, "sub", "frames.txt");
        try
        {
            using (var log = FrameLog.Open(path, out var error))
            {
                Assert.Null(error);
                Assert.NotNull(log);
                log.Add(1, 16.6667, 0.05, 3.25);
                log.Add(2, 1234.5, 0, 0.0004);
            }
            // Read only after the using block has closed the log, because two frames may still be
            // buffered until then. The values are rounded to three decimals: 16.6667 becomes
            // 16.667 and 0.0004 becomes 0.000.
            var lines = File.ReadAllLines(path);
            Assert.Equal([FrameLog.Header, "1 16.667 0.050 3.250", "2 1234.500 0.000 0.000"], lines);
        }
        finally
        {
            // If Open failed, the folder may not exist; that exception is an IOException too, and
            // swallowing it keeps the real failure visible.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_run_that_never_closes_its_log_still_leaves_every_second_of_frames_on_disk()
    {
        var path = Path.Combine(Path.GetTempPath(), "dervalo-framelog-" + Guid.NewGuid().ToString("N") + ".txt");
        var log = FrameLog.Open(path, out _)!;
        try
        {
            // Five frames beyond two full batches stay unflushed, so the file must end exactly at
            // frame FlushEvery * 2.
            for (int f = 1; f <= FrameLog.FlushEvery * 2 + 5; f++) log.Add(f, 16.7, 0.1, 1);
            // Read while the log is still open, as after a kill: the last full second is there.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(FrameLog.Header, lines[0]);
            Assert.Equal(FrameLog.FlushEvery * 2, lines.Length - 1);
            Assert.StartsWith($"{FrameLog.FlushEvery * 2} ", lines[^1]);
        }
        finally
        {
            // Closed before deletion, since Windows refuses to delete a file that is still open
            // without delete sharing.
            log.Dispose();
            File.Delete(path);
        }
    }

    [Fact]
    public void A_path_that_cannot_be_written_is_refused_with_the_reason()
    {
        var file = Path.GetTempFileName();
        try
        {
            // A file where a folder should be.
            Assert.Null(FrameLog.Open(Path.Combine(file, "frames.txt"), out var error));
            Assert.StartsWith($"the frame log {Path.Combine(file, "frames.txt")} cannot be written", error);
        }
        finally { File.Delete(file); }
    }
}

namespace Dervalo.Desktop.Tests;

public class FrameLogTests
{
    [Fact]
    public void Each_frame_is_one_line_of_four_numbers_under_the_column_names()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dervalo-framelog-" + Guid.NewGuid().ToString("N"));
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
            var lines = File.ReadAllLines(path);
            Assert.Equal([FrameLog.Header, "1 16.667 0.050 3.250", "2 1234.500 0.000 0.000"], lines);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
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

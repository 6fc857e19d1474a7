/*
 * Checks the file log against real files in a temporary folder: appending and rotation under a
 * small size cap, then behaviour when its folder is missing or impossible to create. xUnit makes a
 * new instance of the class for each test, so each test case has its own folder, which Dispose
 * gives up afterwards.
 */
using Dervalo.Engine.Tests.Storage;

namespace Dervalo.Engine.Tests.Core;

public sealed class ConsoleFileLogTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Each_run_appends_and_the_file_is_rotated_before_it_passes_its_cap()
    {
        var path = _dir.File("dervalo.log");
        using (var first = new ConsoleFileLog(path, console: false)) first.Info("first run");
        using (var log = new ConsoleFileLog(path, console: false, maxBytes: 4096))
        {
            // Each message is 89 characters, so 200 of them exceed 17,000 bytes and force several
            // rotations at 4096. Older lines drop out with the replaced file, but LostLines does
            // not count them.
            for (int i = 0; i < 200; i++) log.Info($"line {i:D3} " + new string('.', 80));
            Assert.Equal(0, log.LostLines);
        }
        var current = File.ReadAllLines(path);
        var rotated = File.ReadAllLines(path + ConsoleFileLog.RotatedSuffix);
        Assert.True(new FileInfo(path).Length <= 4096);
        Assert.True(new FileInfo(path + ConsoleFileLog.RotatedSuffix).Length <= 4096);
        Assert.EndsWith("line 199 " + new string('.', 80), current[^1]);
        // The two files hold the newest lines without a gap: the rotated one ends where the current begins.
        int lastRotated = int.Parse(rotated[^1].Split(' ')[4]), firstCurrent = int.Parse(current[0].Split(' ')[4]);
        // Field 4 of a line split on spaces is the number after the word "line", so this relies on
        // three fields standing before the message.
        Assert.Equal(lastRotated + 1, firstCurrent);
        Assert.Equal(2, Directory.GetFiles(_dir.Path, "dervalo.log*").Length);
    }

    [Theory]
    [InlineData("the folder vanished")]
    [InlineData("the folder cannot exist")]
    public void A_log_whose_file_cannot_be_written_never_throws(string fault)
    {
        var folder = _dir.File("logs");
        string path = Path.Combine(folder, "dervalo.log");
        if (fault == "the folder cannot exist")
        {
            // A plain file at the folder's path makes creating the folder fail.
            File.WriteAllText(folder, "a file where the folder should be");
        }
        var log = new ConsoleFileLog(path, console: false, maxBytes: 4096);
        log.Info("before");
        if (fault == "the folder vanished") Directory.Delete(folder, recursive: true);
        var e = Record.Exception(() =>
        {
            for (int i = 0; i < 300; i++) log.Error($"line {i} " + new string('x', 60));
            log.Dispose();
            log.Info("after closing");
        });
        Assert.Null(e);
        // The line before the loop plus the 300 in it; the one sent after Dispose is not counted.
        if (fault == "the folder cannot exist") Assert.Equal(301, log.LostLines);
    }
}

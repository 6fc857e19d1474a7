/*
 * Drives RegularFile.WriteAtomically against real files in a temporary folder: a fresh path, a
 * link on the temporary name and a directory on the target. The tests then read the disk back to
 * see that the target is whole or untouched and that bystander files keep their text.
 */
using Dervalo.Engine.Storage;

namespace Dervalo.Engine.Tests.Storage;

/// <summary>The one-step replace the game's and the services' small files are written with.</summary>
public class AtomicWriteTests
{
    [Fact]
    public void A_file_is_made_with_its_folder_and_replaced_whole_leaving_no_temporary_file()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "sub", "a.bin");
        RegularFile.WriteAtomically(path, [1, 2, 3, 4, 5]);
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(path));
        // The second content is shorter, so writing over the old bytes without truncating would
        // leave 9, 2, 3, 4, 5.
        RegularFile.WriteAtomically(path, [9]);
        Assert.Equal([9], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + RegularFile.TempSuffix));
    }

    [Fact]
    public void A_link_planted_on_the_temporary_name_is_not_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        var path = dir.File("a.bin");
        File.CreateSymbolicLink(path + RegularFile.TempSuffix, victim);
        RegularFile.WriteAtomically(path, [7, 7]);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal([7, 7], File.ReadAllBytes(path));
        Assert.Null(new FileInfo(path).LinkTarget);
    }

    [Fact]
    public void A_name_that_cannot_be_replaced_throws_and_leaves_what_stands_there_and_no_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File("taken");
        Directory.CreateDirectory(path);
        // A file cannot be renamed over a directory; the text inside shows whether anything was
        // cleared to make room.
        File.WriteAllText(Path.Combine(path, "inside.txt"), "mine");
        Assert.ThrowsAny<IOException>(() => RegularFile.WriteAtomically(path, [1]));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(path, "inside.txt")));
        Assert.False(File.Exists(path + RegularFile.TempSuffix));
    }
}

/*
 * Plays push messages through the whole headless program and checks where the inbox files end up,
 * what is logged and the exit code. Each test has its own temporary folder, and Run writes the
 * script there and captures standard output while Main runs in this process. The first test takes
 * its script from the repository, which Repo finds.
 */
namespace Dervalo.Desktop.Tests;

/// <summary>The push inbox's QA script, played as the program plays scripts: with the desktop's own services and a real data folder.</summary>
[Collection("console")]
public sealed class PushScriptTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

    public PushScriptTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The compiler fills in this source file's path at the call; the loop climbs from there to the
    /// folder holding the solution file, so the sources must still be where they were built.
    /// </summary>
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dervalo.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Dervalo.slnx above " + here);
    }

    private int Run(string script, out string output)
    {
        var data = Path.Combine(_root, "data");
        var path = Path.Combine(_root, "run.qa");
        File.WriteAllText(path, script);
        var stdout = new StringWriter();
        var saved = Console.Out;
        Console.SetOut(stdout);
        try { return Program.Main(["--headless", "--data-dir", data, "--script", path]); }
        finally
        {
            Console.SetOut(saved);
            // Set in the finally block, after Main has returned its code, so it holds everything
            // printed.
            output = stdout.ToString();
        }
    }

    [Fact]
    public void Two_messages_dropped_into_the_inbox_are_logged_by_the_game_and_a_broken_one_is_moved_aside()
    {
        var script = File.ReadAllText(Path.Combine(Repo(), "qa", "push-inbox.qa"));
        Assert.True(Run(script, out var output) == 0, output);
        var inbox = Path.Combine(_root, "data", "push-inbox");
        // GetFiles promises no order, hence the sorting.
        Assert.Equal(["plain.json", "race.json"], Directory.GetFiles(Path.Combine(inbox, "done")).Select(Path.GetFileName).Order());
        Assert.Equal(["broken.json"], Directory.GetFiles(Path.Combine(inbox, "rejected")).Select(Path.GetFileName));
        var token = File.ReadAllText(Path.Combine(_root, "data", "push-token.json"));
        // The slice takes 30 characters from inside the token file and throws if it has fewer than
        // 40.
        Assert.DoesNotContain(token[10..40], File.ReadAllText(Path.Combine(_root, "data", "dervalo.log")));
    }

    [Fact]
    public void A_message_that_never_comes_fails_its_line()
    {
        var code = Run("push a.json \"{\\\"from\\\": \\\"ops\\\"}\"\nwait 5\nexpect logline \"Received a new message from venko: someone else\"\n", out var output);
        Assert.Equal(1, code);
        Assert.Contains("line 3: FAILED: expect logline \"Received a new message from venko: someone else\"", output);
    }
}

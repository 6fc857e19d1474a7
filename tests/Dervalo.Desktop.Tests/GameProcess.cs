using System.Diagnostics;

namespace Dervalo.Desktop.Tests;

/// <summary>The built game as the window tests start it: found beside the tests, run to its end within a limit, its output kept.</summary>
internal static class GameProcess
{
    /// <summary>The built game, copied beside the tests by the project reference.</summary>
    public static string Dll()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dervalo.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: the test project's reference to Dervalo.Desktop should copy it");
        Assert.True(File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")), "Dervalo.runtimeconfig.json is missing beside Dervalo.dll");
        return dll;
    }

    /// <summary>
    /// Runs <paramref name="psi"/> (its output redirected here) and fails the test, with what the game
    /// printed, when it has not ended within two minutes; <paramref name="doing"/> says what it was to do.
    /// </summary>
    public static (int ExitCode, string Output) Run(ProcessStartInfo psi, string doing)
    {
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not {doing} in two minutes\n{stdout.Result}");
        }
        return (game.ExitCode, stdout.Result + stderr.Result);
    }
}

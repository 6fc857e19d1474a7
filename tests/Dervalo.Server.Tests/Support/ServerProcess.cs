/*
 * Launches the server DLL as a child process and hands it back only once it has printed the
 * address it listens on. Start wires callbacks that copy both output streams into one queue, and a
 * completion source carries the address, or word of an early exit, to the waiting caller. The
 * returned instance owns the process until Dispose kills it, and shares the queue, so Output keeps
 * growing while the server runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Dervalo.Server.Tests.Support;

/// <summary>
/// The server as its own process (Dervalo.Server.dll beside the tests, on the runtime running them), on a free
/// loopback port read off its start-up line, so a test can kill it outright. The benchmark compiles this file too.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();

    public Uri BaseAddress { get; }
    public int Id => _process.Id;

    private ServerProcess(Process process, Uri address, ConcurrentQueue<string> output)
    {
        _process = process;
        BaseAddress = address;
        _output = output;
    }

    public static ServerProcess Start(string serverDll, IEnumerable<string> args, IDictionary<string, string>? environment = null, int port = 0)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(serverDll);
        psi.ArgumentList.Add("--urls");
        // Port 0 lets the system pick a free port; the real one is known only from the listening
        // line matched below.
        psi.ArgumentList.Add("http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (string a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var output = new ConcurrentQueue<string>();
        var p = Process.Start(psi)!;
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            var m = Listening().Match(e.Data);
            if (m.Success) address.TrySetResult(new Uri(m.Groups[1].Value));
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) output.Enqueue("stderr: " + e.Data);
        };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => address.TrySetException(new InvalidOperationException("the server exited before it listened"));
        // Reading starts after the handlers are attached, so no line is missed, and constant
        // draining keeps the server from blocking on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // An early exit makes Wait throw an AggregateException, which GetBaseException unwraps
            // below; a timeout returns false.
            if (!address.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the server did not start listening in 60 s");
            return new ServerProcess(p, address.Task.Result, output);
        }
        catch (Exception e)
        {
            if (!p.HasExited) p.Kill();
            // Without a timeout this also waits for the redirected streams to end, so the message
            // holds the last lines.
            p.WaitForExit();
            throw new InvalidOperationException("the server did not start: " + e.GetBaseException().Message + Environment.NewLine + string.Join(Environment.NewLine, output));
        }
    }

    /// <summary>SIGKILL: no shutdown, no flushing, nothing of the server's own runs after it.</summary>
    public void Kill()
    {
        // Lets Dispose follow an explicit Kill.
        if (_process.HasExited) return;
        _process.Kill();
        _process.WaitForExit();
    }

    public string Output => string.Join(Environment.NewLine, _output);

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    /// <summary>The dotnet host running this process, so the server runs on the same runtime.</summary>
    public static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        // A bare "dotnet" is looked up on the PATH.
        return !string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk) ? fromSdk : "dotnet";
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();
}

using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Dervalo.Server.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, made with the machine's initdb and run with pg_ctl on a
/// free loopback port, its socket in the same folder; stopped and removed when the process ends. initdb refuses
/// to run as root, so as root the cluster belongs to the machine's postgres user (the folder is made over to it and
/// the tools run through runuser). DERVALO_POSTGRES_BIN names the tools' folder where they are elsewhere. The
/// benchmark compiles this file too.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string RequireVariable = "DERVALO_REQUIRE_POSTGRES";

    private static readonly Lazy<PostgresCluster> SharedCluster = new(() => Start(durable: false), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _folder;
    private readonly string _bin;
    private readonly bool _asPostgresUser;
    private int _stopped;

    public int Port { get; }
    public string AdminConnectionString { get; }

    /// <summary>Names the folder with initdb and pg_ctl to use instead of looking for them.</summary>
    public const string BinVariable = "DERVALO_POSTGRES_BIN";

    private PostgresCluster(string folder, string bin, bool asPostgresUser, int port)
    {
        _folder = folder;
        _bin = bin;
        _asPostgresUser = asPostgresUser;
        Port = port;
        AdminConnectionString = $"Host=127.0.0.1;Port={port.ToString(CultureInfo.InvariantCulture)};Username=dervalo;Database=postgres;Pooling=false;Timeout=30";
    }

    /// <summary>Whether the tests must have PostgreSQL (CI sets the variable), so a missing one fails instead of skipping.</summary>
    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>Why no cluster can be made on this machine, or null when one can.</summary>
    public static string? UnavailableReason
    {
        get
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return "the PostgreSQL tests run on Linux and macOS";
            if (FindBin() is null) return "PostgreSQL's initdb and pg_ctl were not found (install the postgresql package)";
            if (Environment.IsPrivilegedProcess && (RunUser() is null || !UserExists("postgres")))
                return "running as root, and initdb refuses root: the postgres user or runuser is missing";
            return null;
        }
    }

    /// <summary>The one cluster the tests share, started at first use.</summary>
    public static PostgresCluster Shared
    {
        get
        {
            if (UnavailableReason is { } reason)
                throw new InvalidOperationException($"PostgreSQL is required ({RequireVariable}=1) but cannot be used here: {reason}");
            return SharedCluster.Value;
        }
    }

    /// <summary>
    /// A new cluster. <paramref name="durable"/> false turns off fsync for speed: the tests kill the game server,
    /// never the database, so the database's own durability is not what they check.
    /// </summary>
    public static PostgresCluster Start(bool durable)
    {
        string bin = FindBin() ?? throw new InvalidOperationException("initdb and pg_ctl were not found");
        bool asPostgres = Environment.IsPrivilegedProcess;
        string folder = Path.Combine(Path.GetTempPath(), "dervalo-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(Path.Combine(folder, "sock"));
        if (asPostgres) Run("chown", ["-R", "postgres:", folder], asUser: false);
        int port = FreePort();
        var cluster = new PostgresCluster(folder, bin, asPostgres, port);
        try
        {
            cluster.Tool("initdb", ["-D", Path.Combine(folder, "data"), "-U", "dervalo", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions"]);
            var options = new List<string>
            {
                "-p " + port.ToString(CultureInfo.InvariantCulture), "-k " + Path.Combine(folder, "sock"), "-c listen_addresses=127.0.0.1",
                "-c max_connections=400", "-c shared_buffers=128MB",
            };
            if (!durable) options.AddRange(["-c fsync=off", "-c synchronous_commit=off", "-c full_page_writes=off"]);
            cluster.Tool("pg_ctl", ["-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "-o", string.Join(' ', options), "start"]);
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
        cluster.WatchOwner();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    }

    /// <summary>
    /// The test runner may end this process without running its exit handlers; a small watcher outside the
    /// process tree stops the cluster and removes its folder once this process is gone, however it went.
    /// </summary>
    private void WatchOwner()
    {
        string? setsid = new[] { "/usr/bin/setsid", "/bin/setsid" }.FirstOrDefault(File.Exists);
        if (setsid is null) return;
        const string script =
            "while kill -0 \"$1\" 2>/dev/null; do sleep 1; done; "
            + "if [ -f \"$3/data/postmaster.pid\" ]; then $4 \"$2/pg_ctl\" -D \"$3/data\" -m immediate -w stop >/dev/null 2>&1; fi; "
            + "rm -rf \"$3\"";
        var psi = new ProcessStartInfo(setsid) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-f", "sh", "-c", script, "dervalo-pg-watch", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), _bin, _folder,
                     _asPostgresUser ? RunUser() + " -u postgres --" : "" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        p?.WaitForExit(TimeSpan.FromSeconds(5));
    }

    private int _testDatabaseMade;
    private readonly Lock _testDatabaseGate = new();

    /// <summary>
    /// A new empty schema in one database shared by the tests, and a connection string whose search path is that
    /// schema alone: as good as a database of its own for the server, and far cheaper to make and drop.
    /// </summary>
    public string CreateSchema(out string name)
    {
        lock (_testDatabaseGate)
        {
            if (_testDatabaseMade == 0)
            {
                using var admin = new NpgsqlConnection(AdminConnectionString);
                admin.Open();
                using var create = new NpgsqlCommand("CREATE DATABASE dervalo_tests", admin);
                create.ExecuteNonQuery();
                _testDatabaseMade = 1;
            }
        }
        name = "t_" + Guid.NewGuid().ToString("N")[..16];
        using var c = new NpgsqlConnection(ConnectionStringFor("dervalo_tests") + ";Pooling=false");
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c);
        cmd.ExecuteNonQuery();
        return ConnectionStringFor("dervalo_tests") + ";Search Path=" + name;
    }

    public void DropSchema(string name)
    {
        using var c = new NpgsqlConnection(ConnectionStringFor("dervalo_tests") + ";Pooling=false");
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {name} CASCADE", c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A new empty database; its connection string.</summary>
    public string CreateDatabase(out string name)
    {
        name = "t_" + Guid.NewGuid().ToString("N")[..16];
        using var c = new NpgsqlConnection(AdminConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
        cmd.ExecuteNonQuery();
        return ConnectionStringFor(name);
    }

    public string ConnectionStringFor(string database) =>
        $"Host=127.0.0.1;Port={Port.ToString(CultureInfo.InvariantCulture)};Username=dervalo;Database={database};Timeout=30";

    public void DropDatabase(string name)
    {
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(AdminConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        try
        {
            if (File.Exists(Path.Combine(_folder, "data", "postmaster.pid")))
                Tool("pg_ctl", ["-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "-t", "30", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // A cluster that will not stop is still removed below; its server goes with its folder.
        }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private void Tool(string name, IReadOnlyList<string> args) => Run(Path.Combine(_bin, name), args, _asPostgresUser);

    private static void Run(string program, IReadOnlyList<string> args, bool asUser)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asUser)
        {
            psi.FileName = RunUser()!;
            foreach (string a in new[] { "-u", "postgres", "--", program }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = program;
        }
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["LC_ALL"] = "C";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish in 90 s");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed with {p.ExitCode}: {stderr.Result}{stdout.Result}");
    }

    /// <summary>The folder with initdb and pg_ctl: on the PATH, in /usr/local/bin, or Debian's /usr/lib/postgresql/N/bin (newest first).</summary>
    internal static string? FindBin()
    {
        if (Environment.GetEnvironmentVariable(BinVariable) is { Length: > 0 } given)
            return File.Exists(Path.Combine(given, "initdb")) && File.Exists(Path.Combine(given, "pg_ctl")) ? given : null;
        var candidates = new List<string>();
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        candidates.Add("/usr/local/bin");
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        candidates.Add("/usr/local/pgsql/bin");
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static string? RunUser() => new[] { "/usr/sbin/runuser", "/sbin/runuser", "/usr/bin/runuser" }.FirstOrDefault(File.Exists);

    private static bool UserExists(string user) =>
        File.Exists("/etc/passwd") && File.ReadLines("/etc/passwd").Any(l => l.StartsWith(user + ":", StringComparison.Ordinal));

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

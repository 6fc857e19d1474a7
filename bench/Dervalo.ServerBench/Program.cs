/*
 * Loads a score server over HTTP and reports throughput, latency and errors. Main parses the
 * options, gets a Target (a server it launches, or the address of one already running) and hands
 * both to Run. Run registers the installs, starts one worker task for each and lets them share one
 * stopwatch, on which the due times and latencies are measured. A worker runs up to three paced
 * loops whose results pass through Measure into that install's own log, and the logs are merged
 * once the workers have ended. With a restart, the stored events are then checked against the
 * logs, and the outcome becomes part of the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Dervalo.Server.Tests.Support;
using Dervalo.ServerClient;

namespace Dervalo.ServerBench;

/// <summary>
/// The server's load benchmark: N simulated installs post scores at a set pace (every post a new best, so every one
/// is a write), send a batch of 20 events a tenth as often and read a board a fifth as often, each on a pace of its own.
/// It prints requests a second, p50 and p99 latency and errors for each kind. Latency is measured from when a score
/// post was due, not when it was sent, so a server that falls behind shows it. With --kill-restart the server is
/// killed outright halfway and started again on the same data; every event batch is sent until the server
/// acknowledges it, as the game's uploader does, and at the end the stored events are compared with those sent.
/// </summary>
public static class Program
{
    /// <summary>
    /// An install keeps to one board, its index modulo the 12 names. With 200 installs the first
    /// eight boards get 17 installs each and the other four get 16.
    /// </summary>
    private static readonly string[] LevelBoards =
    [
        "leaderboard_level_1", "leaderboard_level_2", "leaderboard_level_3", "leaderboard_level_4", "leaderboard_level_5", "leaderboard_birthday_level",
        "leaderboard_blockwend_level", "leaderboard_1_blue", "leaderboard_2_gold", "leaderboard_3_glass", "leaderboard_4_science", "leaderboard_5_cosmo",
    ];

    private const string Usage = """
        usage: Dervalo.ServerBench [options]
          --database sqlite|postgres   start a server of its own on this database (default sqlite; postgres starts a
                                       throwaway cluster unless --connection is given)
          --connection CS              the PostgreSQL connection string for the server it starts
          --sqlite-sync full|normal    SQLite's synchronous level for the server it starts (default full)
          --url URL                    drive a running server instead (start it with its limits raised, see the README)
          --admin-key KEY              that server's admin key (for its commit counts and --kill-restart's check)
          --installs N                 simulated installs, each with a client of its own (default 200)
          --rate R                     score posts a second over all installs (default 5000; 0: as fast as they go)
          --seconds S                  how long to run (default 20)
          --events-every K             an event batch of 20 for every K score posts of an install (default 10; 0: none)
          --reads-every K              a board read for every K score posts (default 5; 0: none)
          --kill-restart               kill the server halfway and start it again (only for a server it starts)
          --warm-up S                  the latencies are also given without the first S seconds (default 5; 0: not)
          --server-env NAME=VALUE      an environment variable for the server it starts (DOTNET_gcServer=0, ...)
        """;

    /// <summary>
    /// Returns 2 for bad options, 0 for help, and otherwise the run's own status: 0 when it passed,
    /// 1 when requests failed or the event check did not hold.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // The thread pool adds threads only slowly above its minimum. Raising the minimum to the
        // number of installs keeps that delay out of the latencies when many workers become ready
        // at once.
        ThreadPool.SetMinThreads(Math.Max(64, o.Installs), Math.Max(64, o.Installs));
        // The target is disposed only after the awaited run has returned, so the server outlives
        // the final statistics and the event check.
        using var target = o.Url is not null ? Target.Running(o) : Target.Start(o);
        return await new Run(o, target).ExecuteAsync();
    }

    private sealed class Options
    {
        public string Database = "sqlite";
        public string? Connection;
        public string SqliteSync = "full";
        public Uri? Url;
        public string? AdminKey;
        public int Installs = 200;
        public double Rate = 5000;
        public double Seconds = 20;
        public int EventsEvery = 10;
        public int ReadsEvery = 5;
        public bool KillRestart;
        public double WarmUp = 5;
        public bool Help;
        public readonly Dictionary<string, string> ServerEnvironment = new(StringComparer.Ordinal);

        /// <summary>
        /// Reads the arguments from left to right, a later value replacing an earlier one, and
        /// throws ArgumentException for whatever it cannot accept; Main turns that into the usage
        /// text. Asking for help does not stop the parsing, so a bad option after it is still an
        /// error.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so after a call args[i] is the value and args[i - 1]
                // the option. The messages in Int and Num, and the cases that store args[i],
                // depend on this.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                // NumberStyles.None takes digits alone, so a sign, a space or a decimal point is
                // refused as well as a number below the minimum.
                int Int(string v, int min) => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min ? n : throw new ArgumentException($"{args[i - 1]} takes a whole number from {min}");
                // NaN fails the comparison with 0 and infinity fails IsFinite, so the pacing
                // arithmetic gets finite numbers from 0 up.
                double Num(string v) => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 && double.IsFinite(d) ? d : throw new ArgumentException($"{args[i - 1]} takes a number from 0");
                switch (args[i])
                {
                    case "--database": o.Database = Next() is "sqlite" or "postgres" ? args[i] : throw new ArgumentException("--database takes sqlite or postgres"); break;
                    case "--connection": o.Connection = Next(); break;
                    case "--sqlite-sync": o.SqliteSync = Next() is "full" or "normal" ? args[i] : throw new ArgumentException("--sqlite-sync takes full or normal"); break;
                    case "--url": o.Url = Uri.TryCreate(Next(), UriKind.Absolute, out var u) ? u : throw new ArgumentException("--url takes an address such as http://127.0.0.1:5080"); break;
                    case "--admin-key": o.AdminKey = Next(); break;
                    case "--installs": o.Installs = Int(Next(), 1); break;
                    case "--rate": o.Rate = Num(Next()); break;
                    case "--seconds": o.Seconds = Num(Next()); break;
                    case "--events-every": o.EventsEvery = Int(Next(), 0); break;
                    case "--reads-every": o.ReadsEvery = Int(Next(), 0); break;
                    case "--kill-restart": o.KillRestart = true; break;
                    case "--warm-up": o.WarmUp = Num(Next()); break;
                    case "--server-env":
                        // Splits at the first equals sign only, so A=b=c sets A to b=c. An empty
                        // value is accepted, an empty name is not.
                        string[] kv = Next().Split('=', 2);
                        if (kv.Length != 2 || kv[0].Length == 0) throw new ArgumentException("--server-env takes NAME=VALUE");
                        o.ServerEnvironment[kv[0]] = kv[1];
                        break;
                    case "--help" or "-h": o.Help = true; break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            // Checked after the loop, so the two options can come in either order.
            if (o.KillRestart && o.Url is not null) throw new ArgumentException("--kill-restart needs a server the bench starts itself (no --url)");
            // Num lets 0 through because other options use it, so the duration has its own check;
            // the rates are later divided by the time that was run.
            if (o.Seconds <= 0) throw new ArgumentException("--seconds must be above 0");
            return o;
        }
    }

    /// <summary>The server under load: one the bench started (and can kill), or one already running.</summary>
    private sealed class Target : IDisposable
    {
        /// <summary>
        /// The command line, environment and port are kept so that a restart can launch the server
        /// exactly as the first time.
        /// </summary>
        private readonly string[] _args = [];
        private readonly Dictionary<string, string> _environment = [];
        private readonly int _port;
        /// <summary>
        /// Null when the bench drives a server it did not start; Dispose then has no directory to
        /// delete.
        /// </summary>
        private readonly string? _dataDir;
        private readonly PostgresCluster? _cluster;
        /// <summary>
        /// Null when the server was already running, in which case its CPU time cannot be read here
        /// and Dispose stops nothing.
        /// </summary>
        private ServerProcess? _process;

        public Uri BaseAddress { get; private set; }
        public string? AdminKey { get; }
        public string Description { get; }
        public bool CanKill => _process is not null;

        /// <summary>CPU seconds the server process has used, user and system, where the bench started it (Linux).</summary>
        public double? CpuSeconds()
        {
            if (_process is null) return null;
            string stat = $"/proc/{_process.Id.ToString(CultureInfo.InvariantCulture)}/stat";
            if (!File.Exists(stat)) return null;
            string text = File.ReadAllText(stat);
            // The process name stands in parentheses and may itself hold spaces or parentheses, so
            // the split starts after the last one. Index 0 is then the third field, which puts the
            // 14th at index 11 and the 15th at 12. For example, 1200 and 100 ticks give 13
            // seconds.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are the 14th and 15th fields, in clock ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }

        private Target(Uri address, string? adminKey, string description)
        {
            BaseAddress = address;
            AdminKey = adminKey;
            Description = description;
        }

        /// <summary>
        /// Launches the server as its last step, because Launch reads the fields assigned above it.
        /// </summary>
        private Target(string[] args, Dictionary<string, string> environment, int port, string dataDir, PostgresCluster? cluster, string adminKey, string description)
            : this(new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture)), adminKey, description)
        {
            _args = args;
            _environment = environment;
            _port = port;
            _dataDir = dataDir;
            _cluster = cluster;
            Launch();
        }

        public static Target Running(Options o) => new(o.Url!, o.AdminKey, "the server at " + o.Url);

        public static Target Start(Options o)
        {
            // A fresh directory for each run, so the server starts without data from an earlier
            // one; Dispose deletes it.
            string dataDir = Path.Combine(Path.GetTempPath(), "dervalo-bench-" + Guid.NewGuid().ToString("N")[..10]);
            Directory.CreateDirectory(dataDir);
            // A random key of 32 hex digits for this run, given to the server on its command line
            // and kept in the Target for the admin requests.
            string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var args = new List<string>
            {
                "--data-dir", dataDir, "--Dervalo:AdminKey=" + key, "--Dervalo:SqliteSynchronous=" + o.SqliteSync,
                "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
            };
            // Passes 0 a minute for each of the five limits. At the default settings a single
            // install already posts 25 scores a second, or 1500 a minute.
            foreach (string limit in new[] { "Registrations", "Scores", "EventBatches", "Achievements", "Reads" })
                args.Add($"--Dervalo:Limits:{limit}:PerMinute=0");
            PostgresCluster? cluster = null;
            string description;
            if (o.Database == "postgres")
            {
                string cs;
                if (o.Connection is not null)
                {
                    cs = o.Connection;
                    description = "PostgreSQL at the given connection string";
                }
                else
                {
                    Console.WriteLine("starting a throwaway PostgreSQL cluster (fsync on, as a real one)...");
                    cluster = PostgresCluster.Start(durable: true);
                    cs = cluster.CreateDatabase(out _);
                    description = $"PostgreSQL (a throwaway cluster, port {cluster.Port.ToString(CultureInfo.InvariantCulture)}, fsync on)";
                }
                args.AddRange(["--database", "postgres", "--connection", cs]);
            }
            else
            {
                description = $"SQLite ({Path.Combine(dataDir, "dervalo.db")}, synchronous {o.SqliteSync})";
            }
            // The port is chosen once here and then kept, so the base address stays the same over
            // a restart.
            return new Target([.. args], o.ServerEnvironment, FreePort(), dataDir, cluster, key, description);
        }

        /// <summary>
        /// Looks for the server's assembly beside the bench's own, so it has to be present in the
        /// bench's output directory.
        /// </summary>
        private void Launch() =>
            _process = ServerProcess.Start(Path.Combine(AppContext.BaseDirectory, "Dervalo.Server.dll"), _args, _environment, _port);

        /// <summary>SIGKILL, then a new server on the same data and port; how long it was gone.</summary>
        public TimeSpan KillAndRestart()
        {
            // The watch starts before the kill, so the time returned covers both the stopping and
            // the new launch. The workers' clients keep working through it because the address
            // does not change.
            var down = Stopwatch.StartNew();
            _process!.Dispose();
            Launch();
            return down.Elapsed;
        }

        /// <summary>
        /// The server goes first, then the database cluster it uses, then the directory holding its
        /// data. An IOException while deleting is ignored, so a leftover directory does not fail a
        /// finished run.
        /// </summary>
        public void Dispose()
        {
            _process?.Dispose();
            _cluster?.Dispose();
            if (_dataDir is not null)
            {
                try { Directory.Delete(_dataDir, true); }
                catch (IOException) { }
            }
        }

        /// <summary>
        /// Binding to port 0 makes the system pick an unused port. The listener is closed on
        /// return, which frees the port for the server.
        /// </summary>
        private static int FreePort()
        {
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }
    }

    /// <summary>
    /// The values 0, 1 and 2 index the arrays in InstallLog, so a new kind needs another entry in
    /// each of them, and a name where the results are printed.
    /// </summary>
    private enum Kind { Score, Events, Board }

    /// <summary>What one install saw: latencies by kind, errors, and the events the server acknowledged.</summary>
    private sealed class InstallLog
    {
        /// <summary>
        /// Milliseconds of the successful requests, one list for each Kind. The install's loops can
        /// add at the same time, so writers hold a lock on the log; the totals are read without it
        /// once the workers have ended.
        /// </summary>
        public readonly List<double>[] Latency = [[], [], []];
        /// <summary>The latencies of requests due after the warm-up.</summary>
        public readonly List<double>[] Steady = [[], [], []];
        public readonly long[] Errors = new long[3];
        /// <summary>
        /// A subset of Errors: these are taken off again when the run's status is decided.
        /// </summary>
        public readonly long[] ErrorsWhileDown = new long[3];
        public readonly HashSet<string> AckedEvents = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled before the first attempt to send, so an event that was stored but whose answer
        /// got lost still counts as known.
        /// </summary>
        public readonly HashSet<string> SentEvents = new(StringComparer.Ordinal);
        /// <summary>
        /// The first failure that the restart does not explain.
        /// </summary>
        public string? FirstError;
    }

    private sealed class Run(Options o, Target target)
    {
        /// <summary>
        /// Set by ExecuteAsync and read by the workers on other threads, hence volatile.
        /// </summary>
        private volatile bool _down;

        public async Task<int> ExecuteAsync()
        {
            string loadBefore = LoadAverage();
            Console.WriteLine($"Dervalo server bench: {target.Description}; {o.Installs} installs, {o.Seconds.ToString(CultureInfo.InvariantCulture)} s, "
                              + (o.Rate > 0 ? $"{o.Rate.ToString(CultureInfo.InvariantCulture)} score posts/s" : "score posts as fast as they go")
                              + $"; {Environment.ProcessorCount} cores, load average {loadBefore}");

            var installs = new Credentials[o.Installs];
            using (var registrar = new DervaloClient(target.BaseAddress))
            {
                // Registers one install after another, before the clock starts, so none of this is
                // measured. The credentials are cleared each time so that a registration does not
                // start out with those of the install before.
                for (int k = 0; k < installs.Length; k++)
                {
                    registrar.Credentials = null;
                    installs[k] = await registrar.RegisterAsync();
                }
            }
            // Read after the registrations, so that the differences taken at the end leave their
            // writes out.
            var before = await ServerStats();
            double? cpuBefore = target.CpuSeconds();
            var benchCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var benchPauseBefore = GC.GetTotalPauseDuration();

            var logs = installs.Select(_ => new InstallLog()).ToArray();
            using var stop = new CancellationTokenSource();
            var clock = Stopwatch.StartNew();
            var workers = installs.Select((c, k) => Task.Run(() => Install(k, c, logs[k], clock, stop.Token))).ToArray();

            TimeSpan? downFor = null;
            double killedAt = 0;
            if (o.KillRestart)
            {
                await Task.Delay(TimeSpan.FromSeconds(o.Seconds / 2));
                killedAt = clock.Elapsed.TotalSeconds;
                // The order matters. The flag goes up before the kill, and the restart time is
                // stored before the flag comes down, so a worker that sees it lowered also sees
                // the time and no gap opens between the two tests in Measure.
                _down = true;
                downFor = target.KillAndRestart();
                _restartedAt = clock.Elapsed.TotalSeconds;
                _down = false;
                // Waits out what is left of the duration. Max gives 0 when the restart ran past
                // the end, since a negative delay would throw.
                await Task.Delay(TimeSpan.FromSeconds(Math.Max(0, o.Seconds - clock.Elapsed.TotalSeconds)));
            }
            else
            {
                await Task.Delay(TimeSpan.FromSeconds(o.Seconds));
            }
            double ran = clock.Elapsed.TotalSeconds;
            // Stops the pacing but not a step already under way. A batch that is still
            // unacknowledged may go on retrying, so the wait below can last up to about a minute.
            stop.Cancel();
            await Task.WhenAll(workers);
            string loadAfter = LoadAverage();
            // After a restart the figure would belong to a new process with its own count, so no
            // difference can be taken.
            double? cpuAfter = o.KillRestart ? null : target.CpuSeconds();
            var benchCpu = Process.GetCurrentProcess().TotalProcessorTime - benchCpuBefore;
            var benchPause = GC.GetTotalPauseDuration() - benchPauseBefore;

            Console.WriteLine();
            long totalErrors = 0;
            foreach (var kind in Enum.GetValues<Kind>())
            {
                var all = logs.SelectMany(l => l.Latency[(int)kind]).ToArray();
                Array.Sort(all);
                long errors = logs.Sum(l => l.Errors[(int)kind]);
                long whileDown = logs.Sum(l => l.ErrorsWhileDown[(int)kind]);
                // Failures around the restart are expected and are printed, but they do not make
                // the run fail.
                totalErrors += errors - whileDown;
                string name = kind switch { Kind.Score => "score posts", Kind.Events => "event batches", _ => "board reads" };
                Console.WriteLine($"{name,-14} {all.Length,8} ok  {(all.Length / ran).ToString("F0", CultureInfo.InvariantCulture),7}/s   "
                                  + $"p50 {Percentile(all, 0.50)} ms   p99 {Percentile(all, 0.99)} ms   max {Percentile(all, 1.0)} ms   errors {errors}"
                                  + (o.KillRestart ? $" ({whileDown} while the server was down or starting)" : ""));
            }
            // Percentiles cannot be combined from those of the kinds, so all the latencies are
            // merged and sorted again.
            var every = logs.SelectMany(l => l.Latency.SelectMany(x => x)).ToArray();
            Array.Sort(every);
            Console.WriteLine($"{"all requests",-14} {every.Length,8} ok  {(every.Length / ran).ToString("F0", CultureInfo.InvariantCulture),7}/s   p50 {Percentile(every, 0.50)} ms   p99 {Percentile(every, 0.99)} ms");
            if (o.WarmUp > 0 && o.WarmUp < ran && !o.KillRestart)
            {
                // The first seconds carry the start's costs (connections opened, code compiled and recompiled), once.
                Console.WriteLine($"after the first {o.WarmUp.ToString(CultureInfo.InvariantCulture)} s:");
                foreach (var kind in Enum.GetValues<Kind>())
                {
                    var steady = logs.SelectMany(l => l.Steady[(int)kind]).ToArray();
                    Array.Sort(steady);
                    string name = kind switch { Kind.Score => "score posts", Kind.Events => "event batches", _ => "board reads" };
                    // The rate is taken over the time after the warm-up only: 20 seconds with a
                    // warm-up of 5 divide by 15.
                    Console.WriteLine($"{name,-14} {steady.Length,8} ok  {(steady.Length / (ran - o.WarmUp)).ToString("F0", CultureInfo.InvariantCulture),7}/s   "
                                      + $"p50 {Percentile(steady, 0.50)} ms   p99 {Percentile(steady, 0.99)} ms   max {Percentile(steady, 1.0)} ms");
                }
            }
            if (logs.FirstOrDefault(l => l.FirstError is not null)?.FirstError is { } first) Console.WriteLine("first error: " + first);
            var after = await ServerStats();
            // Left out when either reading is missing, and after a restart, when the two would
            // come from different server processes.
            if (before is not null && after is not null && !o.KillRestart)
            {
                long commits = after.Commits - before.Commits, writes = after.WritesCommitted - before.WritesCommitted;
                Console.WriteLine($"server: {commits} commits carried {writes} writes ({(commits == 0 ? 0 : (double)writes / commits).ToString("F1", CultureInfo.InvariantCulture)} a commit); "
                                  + $"the writer spent {(after.StatementSeconds - before.StatementSeconds).ToString("F1", CultureInfo.InvariantCulture)} s in statements, "
                                  + $"{(after.CommitSeconds - before.CommitSeconds).ToString("F1", CultureInfo.InvariantCulture)} s in commits; "
                                  + $"its garbage collector paused it {((after.GcPauseSeconds - before.GcPauseSeconds) * 1000).ToString("F0", CultureInfo.InvariantCulture)} ms");
            }
            // As an example, 30 CPU seconds in a 20 second run over 100,000 requests print as 1.50
            // cores and 300 µs a request.
            if (cpuBefore is double c0 && cpuAfter is double c1 && every.Length > 0)
                Console.WriteLine($"server CPU: {(c1 - c0).ToString("F1", CultureInfo.InvariantCulture)} s in {ran.ToString("F1", CultureInfo.InvariantCulture)} s "
                                  + $"({((c1 - c0) / ran).ToString("F2", CultureInfo.InvariantCulture)} cores), {((c1 - c0) * 1e6 / every.Length).ToString("F0", CultureInfo.InvariantCulture)} µs a request");
            Console.WriteLine($"the bench's own CPU: {benchCpu.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture)} s ({(benchCpu.TotalSeconds / ran).ToString("F2", CultureInfo.InvariantCulture)} cores); "
                              + $"its garbage collector paused it {benchPause.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture)} ms");
            Console.WriteLine($"load average at the end: {loadAfter}");

            int status = totalErrors == 0 ? 0 : 1;
            if (o.KillRestart)
            {
                Console.WriteLine($"kill-and-restart: killed at {killedAt.ToString("F1", CultureInfo.InvariantCulture)} s, serving again after {downFor!.Value.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture)} s");
                // Combined with a bitwise or, so a good event check cannot hide request errors
                // found before it.
                status |= await CheckEvents(installs, logs);
            }
            return status;
        }

        /// <summary>
        /// One install: its score posts, event batches and board reads each on a pace of their own, as a game sends
        /// them without waiting on the others, each measured from when it was due.
        /// </summary>
        private async Task Install(int index, Credentials credentials, InstallLog log, Stopwatch clock, CancellationToken stop)
        {
            using var client = new DervaloClient(target.BaseAddress) { Credentials = credentials };
            // Seeded with the index, so an install draws the same offset and the same score steps
            // in every run.
            var rng = new Random(index);
            string board = LevelBoards[index % LevelBoards.Length];
            // Seconds between the score posts of one install: 200 installs at 5000 a second give
            // 0.04. A rate of 0 gives 0, which Paced takes as back to back.
            double interval = o.Rate > 0 ? o.Installs / o.Rate : 0;
            // A random start within the first interval spreads the installs out, so they do not
            // all post at the same instant.
            double offset = interval * rng.NextDouble();
            long time = 3_600_000;
            long eventSeq = 0;
            var loops = new List<Task>
            {
                Paced(clock, stop, interval, offset, async due =>
                {
                    // Each post is 1 to 3 lower than the one before. Paced waits for a step to end
                    // before the next, so this loop changes the value without a lock.
                    time -= 1 + rng.Next(3);
                    long t = time;
                    await Measure(log, Kind.Score, due, clock, async () => (await client.PostScoreAsync(board, t)).Status);
                }),
            };
            // At the defaults a batch is due every 0.4 seconds for an install, which over 200
            // installs makes 500 batches or 10,000 events a second.
            if (o.EventsEvery > 0)
                loops.Add(Paced(clock, stop, interval * o.EventsEvery, offset, async due =>
                {
                    // Install 7 sends 7-0 to 7-19, then 7-20 to 7-39, so no two events share an
                    // id. ToArray is needed because the query advances eventSeq: enumerating it
                    // again would make new ids.
                    var ids = Enumerable.Range(0, 20).Select(_ => index.ToString(CultureInfo.InvariantCulture) + "-" + (eventSeq++).ToString(CultureInfo.InvariantCulture)).ToArray();
                    var batch = ids.Select(id => new AnalyticsEvent(id, "panel_pause", DateTimeOffset.UtcNow)).ToArray();
                    lock (log) foreach (string id in ids) log.SentEvents.Add(id);
                    // Sent until acknowledged, as the game's uploader does; a replay is an acknowledgement too.
                    var giveUp = DateTime.UtcNow.AddSeconds(60);
                    // A batch given up after 60 seconds stays among the sent events but not the
                    // acknowledged ones. The same batch with the same ids goes out on each
                    // attempt, so a repeat can be recognised.
                    while (DateTime.UtcNow < giveUp)
                    {
                        var status = await Measure(log, Kind.Events, due, clock, async () => (await client.PostEventsAsync(batch)).Status);
                        // The status is null when the request threw, which fails this test and
                        // leads to another attempt, as an error status does.
                        if (status is HttpStatusCode.OK or HttpStatusCode.Conflict)
                        {
                            lock (log) foreach (string id in ids) log.AckedEvents.Add(id);
                            break;
                        }
                        // Does not take the stop token, so the end of the run does not cut off the
                        // retries and a batch can still be acknowledged.
                        await Task.Delay(100, CancellationToken.None);
                        // A retry is timed from now, not from the first attempt. This changes only
                        // the step's own copy, so the schedule in Paced stays as it was.
                        due = clock.Elapsed.TotalSeconds;
                    }
                }));
            if (o.ReadsEvery > 0)
                loops.Add(Paced(clock, stop, interval * o.ReadsEvery, offset, async due =>
                    await Measure(log, Kind.Board, due, clock, async () => (await client.GetBoardAsync(board, aroundMe: true, limit: 10)).Status)));
            await Task.WhenAll(loops);
        }

        /// <summary>Runs <paramref name="step"/> every <paramref name="interval"/> seconds (back to back when 0) until stopped, with the time it was due.</summary>
        private static async Task Paced(Stopwatch clock, CancellationToken stop, double interval, double offset, Func<double, Task> step)
        {
            // Due times follow a fixed grid and do not slip with slow answers. At an interval of
            // 0.04, a first step due at 0 that takes 0.1 seconds leaves the second, due at 0.04,
            // starting 60 ms late, and that delay is part of its latency.
            double due = offset;
            while (!stop.IsCancellationRequested)
            {
                if (interval > 0)
                {
                    double wait = due - clock.Elapsed.TotalSeconds;
                    if (wait > 0)
                    {
                        try { await Task.Delay(TimeSpan.FromSeconds(wait), stop); }
                        catch (OperationCanceledException) { return; }
                    }
                }
                else
                {
                    due = clock.Elapsed.TotalSeconds;
                }
                // Awaited before the next step, so an install has at most one step of each kind
                // under way.
                await step(due);
                due += interval;
            }
        }

        /// <summary>
        /// Sends one request and files its outcome in the log. It returns the HTTP status even when
        /// that is an error, and null when the request threw one of the exceptions caught below;
        /// other exceptions pass through and end the loop.
        /// </summary>
        private async Task<HttpStatusCode?> Measure(InstallLog log, Kind kind, double due, Stopwatch clock, Func<Task<HttpStatusCode>> request)
        {
            // Remembered from before the request, because one begun while the server was down may
            // fail only after the flag has been lowered.
            bool down = _down;
            HttpStatusCode? status = null;
            string? error = null;
            try
            {
                status = await request();
                // A Conflict answer to an event batch means the server already has it, so it
                // counts as a success, but for that kind only.
                if (!(status is HttpStatusCode.OK || (kind == Kind.Events && status == HttpStatusCode.Conflict))) error = $"{kind}: HTTP {(int)status}";
            }
            // A connection reset just after it was made (a server being killed) can reach here as a bare SocketException.
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or SocketException)
            {
                error = $"{kind}: {e.GetBaseException().Message}";
            }
            // Taken before the lock, so waiting for another loop's entry does not lengthen the
            // measurement.
            double ms = (clock.Elapsed.TotalSeconds - due) * 1000;
            lock (log)
            {
                if (error is null)
                {
                    log.Latency[(int)kind].Add(ms);
                    // Chosen by when the request was due, not by when it finished: with a warm-up
                    // of 5, one due at 4.9 and answered at 5.2 stays out.
                    if (due >= o.WarmUp) log.Steady[(int)kind].Add(ms);
                    return status;
                }
                log.Errors[(int)kind]++;
                // Covers a request that began while the server was down, one that fails while it
                // is down, and one that fails within 2 seconds of its return.
                if (down || _down || RecentlyRestarted(clock)) log.ErrorsWhileDown[(int)kind]++;
                else log.FirstError ??= error;
            }
            return status;
        }

        /// <summary>
        /// Comparisons with NaN are false, so no error counts as following a restart until there
        /// has been one. After a restart at 12.0 an error at 13.5 is excused, while one at 14.5 is
        /// not.
        /// </summary>
        private double _restartedAt = double.NaN;

        /// <summary>Requests on connections the killed server left behind fail for a moment after it is back.</summary>
        private bool RecentlyRestarted(Stopwatch clock) => clock.Elapsed.TotalSeconds - _restartedAt < 2;

        /// <summary>
        /// Runs after the workers have ended, so the logs no longer change. It fetches the stored
        /// events of one install at a time and compares them with that install's sets.
        /// </summary>
        private async Task<int> CheckEvents(Credentials[] installs, InstallLog[] logs)
        {
            using var admin = new DervaloClient(target.BaseAddress);
            long sent = 0, acked = 0, stored = 0, lost = 0, extra = 0;
            for (int k = 0; k < installs.Length; k++)
            {
                var events = (await admin.AdminEventsAsync(target.AdminKey!, installs[k].InstallId)).Expect().Events;
                var ids = events.Select(e => e.Id).ToList();
                var set = ids.ToHashSet(StringComparer.Ordinal);
                sent += logs[k].SentEvents.Count;
                acked += logs[k].AckedEvents.Count;
                stored += ids.Count;
                lost += logs[k].AckedEvents.Count(id => !set.Contains(id));
                // Adds the surplus copies first, then the ids never sent. Stored ids 7-0, 7-0 and
                // 7-1 are three entries but two distinct ids, which adds 1.
                extra += ids.Count - set.Count;
                extra += set.Count(id => !logs[k].SentEvents.Contains(id));
            }
            Console.WriteLine($"events: sent {sent}, acknowledged {acked}, stored {stored}; lost {lost}, duplicated or unknown {extra}");
            // The last condition also fails the run when an event was stored but its batch was
            // never acknowledged, which is neither lost nor unknown.
            return lost == 0 && extra == 0 && stored == acked ? 0 : 1;
        }

        /// <summary>
        /// Gives null without an admin key or when the request is refused, and the caller then
        /// leaves out the line on commits.
        /// </summary>
        private async Task<Stats?> ServerStats()
        {
            if (target.AdminKey is null) return null;
            using var c = new DervaloClient(target.BaseAddress);
            var s = await c.AdminStatsAsync(target.AdminKey);
            return s.Ok ? s.Value : null;
        }
    }

    /// <summary>
    /// Takes the nearest rank from an ascending array without interpolating: of 200 values p99 is
    /// the 198th, at index 197, and 1.0 gives the largest. No values give a dash, and the clamps
    /// keep the index inside the array.
    /// </summary>
    private static string Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return "-";
        int i = Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1);
        return sorted[Math.Max(0, i)].ToString("F1", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes. Where the system has no
    /// such file the answer is the word unknown.
    /// </summary>
    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}

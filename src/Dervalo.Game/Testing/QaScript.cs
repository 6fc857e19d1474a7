using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Services;
using Dervalo.Engine.Storage;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.Autoplay;

namespace Dervalo.Game.Testing;

/// <summary>One line of a QA script: its number, its verb and its arguments.</summary>
public sealed record QaStep(int Line, string Verb, IReadOnlyList<string> Args, string Source);

/// <summary>
/// A line-based script that plays the game headless and checks what it shows. Each line is one
/// step; '#' starts a comment. Every failed expectation and every step that could not run is
/// reported with its line number, and the run goes on so one script reports all its failures.
/// The verbs are listed in the README.
/// </summary>
public sealed class QaScript
{
    private readonly TextWriter _out;
    private readonly GameHarness _game;

    public QaScript(GameHarness game, TextWriter output)
    {
        _game = game;
        _out = output;
        _logStart = LogFileLength();
    }

    // Where this run's lines begin in the log file, when the log is a file.
    private long _logStart;

    /// <summary>
    /// Adds up over the object's life: a second Run continues from the first one's total, and Run
    /// returns that total.
    /// </summary>
    public int Failures { get; private set; }
    /// <summary>
    /// Counts steps attempted, including those that fail, because it goes up before the step
    /// executes.
    /// </summary>
    public int StepsRun { get; private set; }

    /// <summary>The largest script file a run reads (checked before reading): far beyond any real script.</summary>
    public const int MaxScriptBytes = 8 * 1024 * 1024;

    public static List<QaStep> Parse(string text)
    {
        var steps = new List<QaStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var tokens = Tokenize(line, i + 1);
            // Blank and comment-only lines give no tokens and no step, yet still count in the
            // numbering, so reported numbers match the script as written.
            if (tokens.Count == 0) continue;
            steps.Add(new QaStep(i + 1, tokens[0].ToLowerInvariant(), tokens.GetRange(1, tokens.Count - 1), line.Trim()));
        }
        return steps;
    }

    /// <summary>Splits on spaces; "quoted text" is one token, with \n for a line break and \" for a quote.</summary>
    internal static List<string> Tokenize(string line, int lineNo)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Reached only where a new token would begin, so `a#b` stays one token and a '#'
            // inside quotes is plain text.
            if (c == '#') break;
            var sb = new StringBuilder();
            if (c == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char d = line[i];
                    // A backslash that ends the line has nothing to escape and is kept as itself;
                    // the text is then unclosed and throws below.
                    if (d == '\\' && i + 1 < line.Length)
                    {
                        char e = line[i + 1];
                        // Any other escaped character stands for itself, which covers \" and \\
                        // and also turns \q into q.
                        sb.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
                        i += 2;
                        continue;
                    }
                    if (d == '"') { closed = true; i++; break; }
                    sb.Append(d); i++;
                }
                if (!closed) throw new FormatException($"line {lineNo}: a quoted text is not closed");
                // Added even when empty, so `""` can serve as an expected empty text. The closing
                // quote ends the token without needing a space: `"a"b` gives the two tokens a and
                // b.
                tokens.Add(sb.ToString());
                continue;
            }
            while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            tokens.Add(sb.ToString());
        }
        return tokens;
    }

    /// <summary>Runs every step; returns the number of failures.</summary>
    public int Run(IEnumerable<QaStep> steps)
    {
        foreach (var step in steps)
        {
            StepsRun++;
            try { Execute(step); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                // A routine that a `call` started runs on in later frames; when it fails there, the
                // fault is the call's, not that of whatever step happens to be running.
                if (inner.InnerException is { } fault && ReferenceEquals(fault, _game.World.LastFault)
                    && _game.World.LastFaultOrigin is QaStep origin && origin != step)
                    Fail(origin, $"{inner.Message} (in the routine it started; this surfaced during line {step.Line}, which was cut short)");
                else
                    Fail(step, inner.Message);
            }
        }
        return Failures;
    }

    private void Fail(QaStep step, string message)
    {
        Failures++;
        _out.WriteLine($"line {step.Line}: FAILED: {step.Source}\n  {message}");
    }

    /// <summary>
    /// Returns normally after a failure, so a caller that must stop there has to break or return
    /// itself.
    /// </summary>
    private void Check(QaStep step, bool ok, string message)
    {
        if (!ok) Fail(step, message);
    }

    /// <summary>
    /// Sets a minimum only; surplus arguments are ignored. The count excludes the verb but includes
    /// subwords: in `set pref coins int 5` there are four.
    /// </summary>
    private static void Need(QaStep s, int count, string usage)
    {
        if (s.Args.Count < count) throw new FormatException("usage: " + usage);
    }

    private void Execute(QaStep s)
    {
        var d = _game.Driver;
        var a = s.Args;
        switch (s.Verb)
        {
            case "call": Need(s, 1, "call [TYPE.]NAME [ARG]"); Call(s, a[0], a.Count > 1 ? a[1] : null); d.Frames(1); break;
            case "click": Need(s, 1, "click NAME"); d.Click(a[0]); break;
            case "key": Need(s, 1, "key NAME"); d.Key(ParseKey(a[0])); break;
            case "swipe": Need(s, 2, "swipe DX DY"); d.Swipe(Float(a[0]), Float(a[1])); break;
            case "tap": d.Tap(); break;
            case "stick": Need(s, 2, "stick X Y"); d.Stick(Float(a[0]), Float(a[1])); break;
            case "wait":
                Need(s, 1, "wait SECONDS|services");
                if (a[0] == "services") Check(s, _game.WaitForServices(ServicesWait), $"the services were still starting after {ServicesWait.TotalSeconds:0} s");
                else d.Seconds(WaitSeconds(a[0]));
                break;
            case "frames": Need(s, 1, "frames N"); d.Frames(FrameCount(a[0])); break;
            case "set": Set(s); d.Frames(1); break;
            case "delete": Need(s, 2, "delete pref KEY"); if (a[0] != "pref") throw new FormatException("usage: delete pref KEY"); _game.Prefs.DeleteKey(a[1]); d.Frames(1); break;
            case "show": case "hide":
            {
                Need(s, 1, s.Verb + " NAME");
                var go = _game.World.FindAny(a[0]) ?? throw new InvalidOperationException($"no object named '{a[0]}'");
                go.SetActive(s.Verb == "show");
                d.Frames(1);
                break;
            }
            case "expect": Expect(s); break;
            case "autoplay": Autoplay(s, a.Count > 0 ? Float(a[0]) : DefaultAutoplaySeconds); break;
            case "network": Network(s); d.Frames(1); break;
            case "push": Need(s, 2, "push FILE \"MESSAGE\""); DropPushMessage(s.Args[0], s.Args[1]); d.Frames(1); break;
            case "consent": Consent(s); break;
            case "type": Need(s, 1, "type \"TEXT\""); d.Type(a[0]); break;
            case "games": Games(s); d.Frames(1); break;
            case "review": Review(s); d.Frames(1); break;
            case "ads": Ads(s); d.Frames(1); break;
            default: throw new FormatException($"unknown verb '{s.Verb}'");
        }
    }

    /// <summary>Switches the network the services see: off, every fetch fails as a network error and nothing is reachable; on, everything is reachable and requests go out.</summary>
    private void Network(QaStep s)
    {
        Need(s, 1, "network on|off");
        _game.World.Services.App.Network.Override = s.Args[0] switch
        {
            "on" => true,
            "off" => false,
            _ => throw new FormatException($"usage: network on|off, not '{s.Args[0]}'"),
        };
    }

    /// <summary>The data folder's inbox of push messages, where the push service looks for message files.</summary>
    public const string PushInboxFolder = "push-inbox";

    /// <summary>
    /// Drops a message file into the push inbox, as a tool on the machine would: written beside its
    /// name first, then renamed, so the service never finds half a file.
    /// </summary>
    private void DropPushMessage(string name, string content)
    {
        if (name.Length == 0 || name is "." or ".." || Path.GetFileName(name) != name || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new FormatException($"push takes a file name, not the path '{name}'");
        var data = _game.World.Services.App.DataFolder;
        if (string.IsNullOrEmpty(data)) throw new NotSupportedException("this run has no data folder to drop a push message into");
        var inbox = Path.Combine(data, PushInboxFolder);
        Directory.CreateDirectory(inbox);
        var path = Path.Combine(inbox, name);
        File.WriteAllText(path + ".part", content, new UTF8Encoding(false));
        File.Move(path + ".part", path, overwrite: true);
    }

    /// <summary>How long <c>expect log</c> waits for a line that a service writes from its own thread.</summary>
    public TimeSpan LogWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A line of this run's log holds the text (<c>expect log</c>), or is exactly that message after
    /// its time and level (<c>expect logline</c>). Services write some lines from threads of their
    /// own (a push message found in the inbox), so a line not there yet is waited for, a frame at a
    /// time about 10 ms of real time apart, up to <see cref="LogWait"/>.
    /// </summary>
    private void ExpectLog(QaStep s, bool whole)
    {
        Need(s, 2, $"expect {s.Args[0]} \"TEXT\"");
        string text = s.Args[1];
        bool Seen(string line) => whole ? MessageOf(line) == text : line.Contains(text, StringComparison.Ordinal);
        long deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(LogWait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (true)
        {
            if (LogLinesThisRun().Any(Seen)) return;
            if (System.Diagnostics.Stopwatch.GetTimestamp() > deadline)
            {
                Fail(s, $"no line of this run's log {(whole ? "is" : "holds")} {Quote(text)} (waited {LogWait.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s)");
                return;
            }
            Thread.Sleep(10);
            _game.Driver.Frames(1);
        }
    }

    /// <summary>A log line's message: what follows its level ("INFO ", "ERROR ", "WARN ").</summary>
    private static string MessageOf(string line)
    {
        foreach (var level in new[] { "INFO ", "ERROR ", "WARN " })
        {
            int at = line.IndexOf(level, StringComparison.Ordinal);
            if (at >= 0 && (at == 0 || line[at - 1] == ' ')) return line[(at + level.Length)..].TrimEnd('\r');
        }
        return line;
    }

    private long LogFileLength()
    {
        if (_game.Log is not ConsoleFileLog { FilePath: { } path }) return 0;
        try { return new FileInfo(path).Exists ? new FileInfo(path).Length : 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>The lines the log took since the script began (all of them, for a log kept in memory).</summary>
    private IReadOnlyList<string> LogLinesThisRun()
    {
        switch (_game.Log)
        {
            case MemoryLog memory:
                return memory.Lines;
            case ConsoleFileLog { FilePath: { } path }:
                try
                {
                    using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    // A log that grew past its limit started a new file: its lines are all this run's.
                    if (f.Length < _logStart) _logStart = 0;
                    f.Seek(_logStart, SeekOrigin.Begin);
                    using var reader = new StreamReader(f, Encoding.UTF8);
                    return reader.ReadToEnd().Split('\n');
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
            default:
                throw new NotSupportedException("this run's log cannot be read back");
        }
    }

    /// <summary>How long `wait services` waits, in real time: longer than a configuration fetch may take.</summary>
    public static readonly TimeSpan ServicesWait = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Settles the consent step of a first start, for a script about something else: waits for the
    /// game's consent check to have asked, then answers the consent form where it shows (ACCEPT, or
    /// MANAGE OPTIONS with both choices off). Without a form there is nothing to answer: that passes
    /// when the state already is the one asked for, and fails saying why when it is not.
    /// </summary>
    private void Consent(QaStep s)
    {
        Need(s, 1, "consent accept|decline");
        bool accept = s.Args[0] switch
        {
            "accept" => true,
            "decline" => false,
            _ => throw new FormatException($"usage: consent accept|decline, not '{s.Args[0]}'"),
        };
        var world = _game.World;
        var consent = world.Services.Consent;
        // A run without a consent service asks nothing and records nothing.
        if (!consent.IsAvailable) return;
        var d = _game.Driver;
        d.Until(() => consent.ConsentStatus != ConsentStatus.Unknown && world.Dispatcher.Pending == 0, 10);
        bool asked = world.Find("ConsentForm") is not null;
        bool accepted = world.Prefs.HasKey(Game.State.PrefKeys.GdprAccept);
        if (asked)
        {
            if (accept) d.Click("Consent_Accept");
            else { d.Click("Consent_ManageOptions"); d.Click("Consent_Confirm"); }
            d.Frames(1);
            return;
        }
        if (accept) Check(s, accepted, "no consent form shows and no acceptance is on record");
        else Check(s, !accepted, "no consent form shows and an acceptance is on record (consent is not required in this run, "
            + "or was given before): run on a fresh data folder with --consent required to start from a declined consent");
    }

    /// <summary>
    /// The games service, as the game's own calls reach it: how the next sign-in ends without its
    /// dialog, an interactive sign-in, and the service's two screens.
    /// </summary>
    private void Games(QaStep s)
    {
        const string usage = "games answer ok|fail | games signin | games show achievements|leaderboards | games score BOARD MS";
        Need(s, 1, usage);
        var games = _game.World.Services.Games;
        if (!games.IsAvailable) throw new NotSupportedException("this run has no games service");
        var a = s.Args;
        switch (a[0])
        {
            case "answer" when a.Count == 2 && a[1] is "ok" or "fail":
                if (games is not IScriptableGamesService scripted) throw new NotSupportedException("this run's games service cannot be answered by a script");
                scripted.AnswerNextSignIn(a[1] == "ok");
                break;
            case "signin" when a.Count == 1: games.Authenticate(SignInMode.Interactive, _ => { }); break;
            case "show" when a.Count == 2 && a[1] == "achievements": games.ShowAchievementsUI(); break;
            case "show" when a.Count == 2 && a[1] == "leaderboards": games.ShowLeaderboardUI(); break;
            case "score" when a.Count == 3 && long.TryParse(a[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long ms):
                // As a finished run reports its time: to the board's identifier, by the board's name.
                games.ReportScore(ms, games.Ids[a[1]], ok => { if (!ok) _out.WriteLine($"line {s.Line}: the games service did not keep {ms} ms on {a[1]}"); });
                break;
            default: throw new FormatException("usage: " + usage);
        }
    }

    /// <summary>The review flow, as the game asks for it: a request, and the card launched when the request is granted.</summary>
    private void Review(QaStep s)
    {
        if (s.Args.Count != 1 || s.Args[0] != "request") throw new FormatException("usage: review request");
        var review = _game.World.Services.Review;
        if (!review.IsAvailable) throw new NotSupportedException("this run has no review service");
        review.RequestReviewFlow().Completed += op =>
        {
            if (op.Result is { } ticket) review.LaunchReviewFlow(ticket);
            else _out.WriteLine($"line {s.Line}: the review service declined the request ({op.Error})");
        };
    }

    private const string AdsUsage = "ads rewarded on|off | ads interstitial on|off | ads finish | ads close | ads start | ads load interstitial|banner | ads show rewarded [PLACEMENT]|interstitial|banner | ads hide banner";

    /// <summary>
    /// Drives the ad network: its fill per format, the showing video run to its end or closed early,
    /// and, for a script that plays ahead of the game's own buttons, its start-up, loads and shows.
    /// </summary>
    private void Ads(QaStep s)
    {
        Need(s, 1, AdsUsage);
        var a = s.Args;
        var ads = _game.World.Services.Ads;
        var controls = ads as IAdNetworkControls;
        string what = a[0], arg = a.Count > 1 ? a[1] : "";
        switch (what)
        {
            case "rewarded" or "interstitial" when arg is "on" or "off":
                Controls().SetFill(what == "rewarded" ? AdUnit.RewardedVideo : AdUnit.Interstitial, arg == "on");
                break;
            case "finish":
                if (!Controls().FinishVideo(out var notFinished)) Fail(s, notFinished);
                break;
            case "close":
                if (!Controls().CloseAd(out var notClosed)) Fail(s, notClosed);
                break;
            case "start":
                ads.Init(ads.ApplicationKey, AdUnit.RewardedVideo);
                ads.Init(ads.ApplicationKey, AdUnit.Banner);
                ads.Init(ads.ApplicationKey, AdUnit.Interstitial);
                break;
            case "load" when arg == "interstitial": ads.LoadInterstitial(); break;
            case "load" when arg == "banner": ads.LoadBanner(BannerSize.Banner, BannerPosition.Top); break;
            case "show" when arg == "rewarded": ads.ShowRewardedVideo(a.Count > 2 ? a[2] : ""); break;
            case "show" when arg == "interstitial": ads.ShowInterstitial(); break;
            case "show" when arg == "banner": ads.DisplayBanner(); break;
            case "hide" when arg == "banner": ads.HideBanner(); break;
            default: throw new FormatException("usage: " + AdsUsage);
        }

        IAdNetworkControls Controls() => controls ?? throw new NotSupportedException("this run's ad network cannot be switched by a script");
    }

    /// <summary>How long an autoplay step may take, in seconds of game time, unless the script says.</summary>
    public const float DefaultAutoplaySeconds = 600f;

    /// <summary>The maze solver plays the active level through the controls until the runner is through the finish.</summary>
    private void Autoplay(QaStep s, float seconds)
    {
        if (seconds <= 0) throw new FormatException("autoplay needs a positive number of seconds");
        var world = _game.World;
        if (world.FindObjectOfType<LevelMap>() is null)
            throw new InvalidOperationException($"autoplay needs a handcrafted level; the active scene is {world.Scenes.ActiveBuildIndex} ({world.Scenes.ActiveName})");
        var result = AutoplayRun.Play(world, _game.Driver, seconds);
        Check(s, result.Reached, result.Report);
    }

    private void Set(QaStep s)
    {
        var a = s.Args;
        if (a.Count >= 1 && a[0] == "pref")
        {
            Need(s, 4, "set pref KEY int|float|string VALUE");
            // The script must name the type because the store keeps one for each key, and PrefText
            // later reads the value back according to it.
            switch (a[2])
            {
                case "int": _game.Prefs.SetInt(a[1], Int(a[3])); break;
                case "float": _game.Prefs.SetFloat(a[1], Float(a[3])); break;
                case "string": _game.Prefs.SetString(a[1], a[3]); break;
                default: throw new FormatException($"'{a[2]}' is not int, float or string");
            }
            return;
        }
        if (a.Count >= 1 && a[0] == "field")
        {
            Need(s, 3, "set field TYPE.FIELD VALUE");
            var (field, target) = ResolveField(a[1]);
            // The field's declared type decides how the text is read; a null target is what
            // reflection expects for a static field.
            field.SetValue(target, Convert(a[2], field.FieldType));
            return;
        }
        throw new FormatException("usage: set pref KEY TYPE VALUE | set field TYPE.FIELD VALUE");
    }

    private void Expect(QaStep s)
    {
        var a = s.Args;
        Need(s, 2, "expect WHAT ...");
        switch (a[0])
        {
            case "active": Check(s, _game.IsActive(a[1]), Describe(a[1]) + " is not active"); break;
            case "inactive": ExpectInactive(s); break;
            case "text": ExpectText(s); break;
            case "pref": ExpectPref(s); break;
            case "color": ExpectColor(s); break;
            case "nopref": Check(s, !_game.Prefs.HasKey(a[1]), $"pref '{a[1]}' exists ({Quote(PrefText(_game.Prefs, a[1]))})"); break;
            case "field": ExpectField(s); break;
            case "scene": ExpectScene(s); break;
            case "event" or "noevent": ExpectEvent(s, logged: a[0] == "event"); break;
            case "log" or "logline": ExpectLog(s, whole: a[0] == "logline"); break;
            case "nolog":
                Need(s, 2, "expect nolog \"TEXT\"");
                Check(s, !LogLinesThisRun().Any(l => l.Contains(a[1], StringComparison.Ordinal)), $"a line of this run's log holds {Quote(a[1])}");
                break;
            default: throw new FormatException($"unknown expectation '{a[0]}'");
        }
    }

    private void ExpectInactive(QaStep s)
    {
        var name = s.Args[1];
        var go = _game.World.FindAny(name);
        Check(s, go is not null && !go.ActiveInHierarchy, go is null ? $"no object named '{name}'" : $"'{name}' is active");
    }

    /// <summary>The text of the object, or of the first text below it (a button's caption).</summary>
    private void ExpectText(QaStep s)
    {
        var a = s.Args;
        Need(s, 3, "expect text NAME \"TEXT\"");
        var go = _game.World.FindAny(a[1]);
        var text = go?.GetComponent<Text>() ?? go?.GetComponentInChildren<Text>(includeInactive: true);
        Check(s, text is not null && text.Content == a[2],
            text is null ? $"no text named '{a[1]}'" : $"text of '{a[1]}' is {Quote(text.Content)}, expected {Quote(a[2])}");
    }

    private void ExpectPref(QaStep s)
    {
        var a = s.Args;
        var key = a[1];
        if (!_game.Prefs.HasKey(key)) { Fail(s, $"pref '{key}' is absent"); return; }
        if (a.Count >= 4 && a[2] == "=")
        {
            var actual = PrefText(_game.Prefs, key);
            Check(s, actual == a[3], $"pref '{key}' is {Quote(actual)}, expected {Quote(a[3])}");
        }
        else if (a.Count != 2) throw new FormatException("usage: expect pref KEY [= VALUE]");
    }

    /// <summary>The image's tint, each channel to within 0.005.</summary>
    private void ExpectColor(QaStep s)
    {
        var a = s.Args;
        Need(s, 6, "expect color NAME R G B A");
        var go = _game.World.Find(a[1]) ?? _game.World.FindAny(a[1]);
        var img = go?.GetComponent<Image>() ?? throw new InvalidOperationException($"no image named '{a[1]}'");
        var want = new Color(Float(a[2]), Float(a[3]), Float(a[4]), Float(a[5]));
        var c = img.Color;
        bool same = MathF.Abs(c.R - want.R) < 0.005f && MathF.Abs(c.G - want.G) < 0.005f && MathF.Abs(c.B - want.B) < 0.005f && MathF.Abs(c.A - want.A) < 0.005f;
        Check(s, same, $"colour of '{a[1]}' is {ValueText(c.R)} {ValueText(c.G)} {ValueText(c.B)} {ValueText(c.A)}, expected {a[2]} {a[3]} {a[4]} {a[5]}");
    }

    private void ExpectField(QaStep s)
    {
        var a = s.Args;
        Need(s, 3, "expect field TYPE.FIELD VALUE");
        var (field, target) = ResolveField(a[1]);
        var actual = ValueText(field.GetValue(target));
        Check(s, actual == a[2], $"{a[1]} is {Quote(actual)}, expected {Quote(a[2])}");
    }

    private void ExpectScene(QaStep s)
    {
        int n = Int(s.Args[1]);
        var scenes = _game.World.Scenes;
        Check(s, scenes.ActiveBuildIndex == n, $"active scene is {scenes.ActiveBuildIndex} ({scenes.ActiveName}), expected {n}");
    }

    /// <summary>Whether the analytics event was logged in this run; only a run that records events can tell.</summary>
    private void ExpectEvent(QaStep s, bool logged)
    {
        var name = s.Args[1];
        if (_game.World.Services.Analytics is not IAnalyticsReadBack read)
            throw new NotSupportedException("this run's analytics service cannot say what it logged");
        bool seen = read.LoggedThisRun().Contains(name);
        Check(s, logged ? seen : !seen, logged ? $"event '{name}' was not logged" : $"event '{name}' was logged");
    }

    private string Describe(string name) => _game.World.FindAny(name) is null ? $"no object named '{name}';" : $"'{name}'";

    /// <summary>
    /// Backslashes are doubled first; done later, the ones added for line breaks and quotes would
    /// be doubled too. The result uses the escapes Tokenize reads, so a reported value can be
    /// pasted back into a script.
    /// </summary>
    private static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\"", "\\\"") + "\"";

    /// <summary>
    /// The stored type picks the getter. Invariant culture and the round-trip format make the text
    /// the same on any machine, so a stored 0.1f reads "0.1" and never "0,1".
    /// </summary>
    public static string PrefText(IPreferenceStore prefs, string key) => prefs.TypeOf(key) switch
    {
        PrefType.Int => prefs.GetInt(key).ToString(CultureInfo.InvariantCulture),
        PrefType.Float => prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
        PrefType.String => prefs.GetString(key),
        _ => "",
    };

    /// <summary>
    /// The float and double arms must stay above IFormattable, which would match them as well. A
    /// null reads as "null", the word Convert accepts for a null string.
    /// </summary>
    private static string ValueText(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double dd => dd.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private void Call(QaStep step, string target, string? arg)
    {
        object instance;
        string method;
        int dot = target.LastIndexOf('.');
        if (dot < 0)
        {
            instance = GUIController.Instance ?? throw new InvalidOperationException("no menu controller is live");
            method = target;
        }
        else
        {
            var typeName = target[..dot];
            method = target[(dot + 1)..];
            instance = FindLive(typeName) ?? throw new InvalidOperationException($"no live component of type {typeName}");
        }
        var candidates = instance.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == method && m.GetParameters().Length == (arg is null ? 0 : 1)).ToArray();
        if (candidates.Length == 0)
            throw new MissingMethodException($"{instance.GetType().Name} has no public operation {method} taking {(arg is null ? "no argument" : "one argument")}");
        var mi = candidates[0];
        object?[] args = arg is null ? [] : [Convert(arg, mi.GetParameters()[0].ParameterType)];
        // Every routine the operation starts, directly or not, is marked as this step's.
        var routines = _game.World.Routines;
        var outer = routines.OriginOfNew;
        routines.OriginOfNew = step;
        try { Invoke(mi, instance, args); }
        finally { routines.OriginOfNew = outer; }
    }

    private static void Invoke(MethodInfo mi, object instance, object?[] args)
    {
        var result = mi.Invoke(instance, args);
        // An operation that returns a staged routine is started on its component, as its caller would.
        if (result is IEnumerator routine && instance is Component c) c.StartRoutine(routine);
    }

    /// <summary>
    /// Matches the exact runtime type name without namespace, so a base class name does not find a
    /// derived component. Destroyed entries are skipped, and with several matches the first in the
    /// list wins.
    /// </summary>
    private Component? FindLive(string typeName)
    {
        var all = _game.World.Lifecycle.AwakeComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i].GetType().Name == typeName && !all[i].IsDestroyed) return all[i];
        return null;
    }

    /// <summary>
    /// Private fields are reachable too. A static field such as GUIController.levelToUnlock comes
    /// back with a null target and needs no live component; an instance field throws when none is
    /// live.
    /// </summary>
    private (FieldInfo Field, object? Target) ResolveField(string path)
    {
        int dot = path.LastIndexOf('.');
        if (dot <= 0) throw new FormatException($"'{path}' is not TYPE.FIELD");
        var typeName = path[..dot];
        var fieldName = path[(dot + 1)..];
        var type = FindType(typeName) ?? throw new InvalidOperationException($"no type named {typeName}");
        var field = type.GetField(fieldName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance)
            ?? throw new MissingFieldException($"{typeName} has no field {fieldName}");
        if (field.IsStatic) return (field, null);
        var target = FindLive(typeName) ?? throw new InvalidOperationException($"no live component of type {typeName}");
        return (field, target);
    }

    /// <summary>
    /// Searches the assembly holding GUIController before the one holding World, so the former wins
    /// when both have a type of the same simple name.
    /// </summary>
    private static Type? FindType(string name)
    {
        foreach (var asm in new[] { typeof(GUIController).Assembly, typeof(World).Assembly })
            foreach (var t in asm.GetTypes())
                if (t.Name == name) return t;
        return null;
    }

    private static object? Convert(string text, Type type)
    {
        // Unwraps a nullable type so that an int? field takes a plain number. The word null gives
        // a null only for strings.
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string)) return text == "null" ? null : text;
        if (t == typeof(int)) return Int(text);
        if (t == typeof(float)) return Float(text);
        if (t == typeof(double)) return double.Parse(text, CultureInfo.InvariantCulture);
        if (t == typeof(bool))
            return bool.TryParse(text, out var b) ? b : throw new FormatException($"'{text}' is not True or False");
        throw new NotSupportedException($"cannot set a value of type {type.Name} from a script");
    }

    /// <summary>The longest wait a step may ask for: ten minutes of game time, longer than any level.</summary>
    public const float MaxWaitSeconds = 600f;
    /// <summary>The most frames a step may ask for: the same ten minutes at 60 frames a second.</summary>
    public const int MaxFrames = 36_000;

    // A typo such as "wait 1e30" or "frames 2147483647" would otherwise run for hours, and a negative
    // or NaN wait would silently do nothing; both are bad lines.
    private static float WaitSeconds(string s)
    {
        float v = Float(s);
        // The finite test is needed for NaN, which parses as a float and makes both comparisons
        // false. Both ends, 0 and 600, are allowed.
        if (!float.IsFinite(v) || v < 0 || v > MaxWaitSeconds)
            throw new FormatException($"wait takes seconds from 0 to {MaxWaitSeconds.ToString(CultureInfo.InvariantCulture)}, not '{s}'");
        return v;
    }

    private static int FrameCount(string s)
    {
        if (!long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) || v < 0 || v > MaxFrames)
            throw new FormatException($"frames takes a whole number from 0 to {MaxFrames.ToString(CultureInfo.InvariantCulture)}, not '{s}'");
        // The range check above keeps the value within 36,000, so the cast cannot overflow.
        return (int)v;
    }

    private static int Int(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"'{s}' is not a whole number");

    /// <summary>
    /// Accepts a sign, a decimal point and an exponent, but no thousands separator, so "1,5" is
    /// rejected rather than read as 15.
    /// </summary>
    private static float Float(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"'{s}' is not a number");

    // A key by its name only: Enum.TryParse also takes numbers ("99999") and lists ("W,A"), which name no key.
    private static Key ParseKey(string s) =>
        s.Length > 0 && char.IsAsciiLetter(s[0]) && !s.Contains(',') && Enum.TryParse<Key>(s, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k)
            ? k
            : throw new FormatException($"unknown key '{s}' (keys are named: Escape, Space, Enter, Up, W, ...)");
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Push;

namespace Dervalo.Services.Tests.Push;

/// <summary>A world with nothing in it but the push service, pumped frame by frame from the test's thread, which is its main thread.</summary>
public sealed class PushWorld : IDisposable
{
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public PushWorld(string dataFolder, MemoryLog log, PushService? service = null)
    {
        Service = service ?? PushService.WithInbox(dataFolder, log);
        World = new World(new WorldOptions { Log = log, Services = ServiceSet.Unavailable() with { Push = Service } });
    }

    public PushService Service { get; }
    public World World { get; }
    public List<string> Tokens { get; } = new();
    public List<PushMessage> Messages { get; } = new();
    public List<bool> OnMainThread { get; } = new();
    /// <summary>The most messages given to the game in one frame.</summary>
    public int MostInAFrame { get; private set; }
    private int _thisFrame;

    public void OnToken(object? sender, TokenReceivedEventArgs e)
    {
        OnMainThread.Add(Environment.CurrentManagedThreadId == _mainThread);
        Tokens.Add(e.Token);
    }

    public void OnMessage(object? sender, MessageReceivedEventArgs e)
    {
        OnMainThread.Add(Environment.CurrentManagedThreadId == _mainThread);
        Messages.Add(e.Message);
        _thisFrame++;
    }

    public void Listen()
    {
        Service.TokenReceived += OnToken;
        Service.MessageReceived += OnMessage;
    }

    public void Frame()
    {
        _thisFrame = 0;
        World.Step(1f / 60f);
        MostInAFrame = Math.Max(MostInAFrame, _thisFrame);
    }

    /// <summary>Runs frames until the condition holds, giving the service's threads real time between them.</summary>
    public bool Until(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    /// <summary>Runs frames for a stretch of real time (for what must not happen in it).</summary>
    public void For(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds) { Frame(); Thread.Sleep(2); }
    }

    public void Dispose() => Service.Dispose();
}

public sealed class PushTokenTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void The_token_is_made_once_per_install_kept_in_the_data_folder_and_told_to_every_listener_but_never_logged()
    {
        string token;
        using (var first = new PushWorld(_data.Path, _log))
        {
            first.Service.TokenReceived += first.OnToken;
            Assert.True(first.Until(() => first.Tokens.Count == 1));
            token = first.Tokens[0];
            Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
            Assert.True(File.Exists(_data.File(PushToken.FileName)));
            // A listener that comes later is told the same token.
            var later = new List<string>();
            first.Service.TokenReceived += (_, e) => later.Add(e.Token);
            Assert.True(first.Until(() => later.Count == 1));
            Assert.Equal([token], later);
        }
        using (var next = new PushWorld(_data.Path, _log))
        {
            next.Service.TokenReceived += next.OnToken;
            Assert.True(next.Until(() => next.Tokens.Count == 1));
            Assert.Equal(token, next.Tokens[0]);
            Assert.All(next.OnMainThread, Assert.True);
        }
        Assert.DoesNotContain(_log.Lines, l => l.Contains(token, StringComparison.Ordinal));
        using var other = new TempFolder();
        using var elsewhere = new PushWorld(other.Path, _log);
        elsewhere.Service.TokenReceived += elsewhere.OnToken;
        Assert.True(elsewhere.Until(() => elsewhere.Tokens.Count == 1));
        Assert.NotEqual(token, elsewhere.Tokens[0]);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"token\": 42}")]
    [InlineData("{\"token\": \"two words\"}")]
    public void A_damaged_token_file_is_moved_aside_and_a_new_token_made_and_kept(string damaged)
    {
        File.WriteAllText(_data.File(PushToken.FileName), damaged);
        using var w = new PushWorld(_data.Path, _log);
        w.Service.TokenReceived += w.OnToken;
        Assert.True(w.Until(() => w.Tokens.Count == 1));
        Assert.Matches("^[A-Za-z0-9_-]{43}$", w.Tokens[0]);
        Assert.Single(Directory.GetFiles(_data.Path, PushToken.FileName + ".corrupt-*"));
        Assert.Contains(_log.Lines, l => l.StartsWith("ERROR push: ", StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
        Assert.Contains(w.Tokens[0], File.ReadAllText(_data.File(PushToken.FileName)));
    }
}

public sealed class PushInboxTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _data.Dispose();

    private string Inbox => Path.Combine(_data.Path, PushInbox.FolderName);
    private string Done => Path.Combine(Inbox, PushInbox.DoneFolder);
    private string Rejected => Path.Combine(Inbox, PushInbox.RejectedFolder);

    private void Drop(string name, string content)
    {
        Directory.CreateDirectory(Inbox);
        File.WriteAllText(Path.Combine(Inbox, name), content);
    }

    [DllImport("libc", SetLastError = true)] private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void Messages_dropped_into_the_inbox_are_delivered_once_on_the_main_thread_and_moved_to_done()
    {
        Drop("1-race.json", """{"from": "ops", "data": {"title": "Weekend race", "level": "12"}}""");
        Drop("2-plain.json", """{"from": "news"}""");
        Drop("notes.txt", "not a message, and not the inbox's business");
        using var w = new PushWorld(_data.Path, _log);
        w.Listen();
        Assert.True(w.Until(() => w.Messages.Count == 2));
        Assert.Equal(["ops", "news"], w.Messages.Select(m => m.From));
        Assert.Equal(new Dictionary<string, string> { ["title"] = "Weekend race", ["level"] = "12" }, w.Messages[0].Data);
        Assert.Empty(w.Messages[1].Data);
        Assert.All(w.OnMainThread, Assert.True);
        Assert.Equal(["1-race.json", "2-plain.json"], Directory.GetFiles(Done).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(Path.Combine(Inbox, "notes.txt")));

        // Delivered once: a file dropped again under the same name is a new message, kept beside the first in done.
        w.For(1.5);
        Assert.Equal(2, w.Messages.Count);
        Drop("2-plain.json", """{"from": "news again"}""");
        Assert.True(w.Until(() => w.Messages.Count == 3));
        Assert.Equal("news again", w.Messages[2].From);
        Assert.True(File.Exists(Path.Combine(Done, "2-plain-2.json")));
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Hostile => new()
    {
        // what stands on a.json, what the log line says
        { "text that is not JSON", "it is not JSON" },
        { "a JSON list", "it is not a message" },
        { "a message without a sender", "it has no \"from\"" },
        { "a sender that is a number", "its \"from\" is not a text" },
        { "data that is a list", "its \"data\" is not an object of texts" },
        { "a data value that is a number", "its data \"level\" is not a text" },
        { "a data key given twice", "its data gives \"k\" twice" },
        { "bytes that are not text", "it is not JSON" },
        { "an empty file", "it is empty, or not a regular file" },
        { "a file of 100 MiB", "it is 104857600 bytes, more than the 65536 a message may have" },
        { "a directory", "it is a directory" },
        { "a named pipe", "it is empty, or not a regular file (a pipe, a socket or a device)" },
        { "a link to a message elsewhere", "it is a link" },
        { "a link to an endless device", "it is a link" },
    };

    /// <summary>
    /// Whatever stands on a message's name is moved aside with its reason, never read past its size
    /// and never waited on; the good message after it still arrives.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void Anything_but_a_message_is_moved_to_rejected_with_a_line_and_the_next_message_still_arrives(string what, string why)
    {
        if (OperatingSystem.IsWindows() && what.Contains("pipe", StringComparison.Ordinal)) return;
        Directory.CreateDirectory(Inbox);
        var a = Path.Combine(Inbox, "a.json");
        var outside = _data.File("outside.json");
        File.WriteAllText(outside, """{"from": "not through a link"}""");
        switch (what)
        {
            case "text that is not JSON": File.WriteAllText(a, "from: ops"); break;
            case "a JSON list": File.WriteAllText(a, """[{"from": "ops"}]"""); break;
            case "a message without a sender": File.WriteAllText(a, """{"data": {"k": "v"}}"""); break;
            case "a sender that is a number": File.WriteAllText(a, """{"from": 7}"""); break;
            case "data that is a list": File.WriteAllText(a, """{"from": "ops", "data": ["k", "v"]}"""); break;
            case "a data value that is a number": File.WriteAllText(a, """{"from": "ops", "data": {"level": 12}}"""); break;
            case "a data key given twice": File.WriteAllText(a, """{"from": "ops", "data": {"k": "1", "k": "2"}}"""); break;
            case "bytes that are not text": File.WriteAllBytes(a, [0x7B, 0xFF, 0xFE, 0x00, 0x7D]); break;
            case "an empty file": File.WriteAllText(a, ""); break;
            case "a file of 100 MiB":
                using (var big = new FileStream(a, FileMode.CreateNew)) big.SetLength(100L * 1024 * 1024);
                break;
            case "a directory": Directory.CreateDirectory(Path.Combine(a, "inside")); break;
            case "a named pipe": Assert.Equal(0, mkfifo(a, 0x1B6)); break;
            case "a link to a message elsewhere": File.CreateSymbolicLink(a, outside); break;
            case "a link to an endless device": File.CreateSymbolicLink(a, "/dev/zero"); break;
        }
        Drop("b.json", """{"from": "after it"}""");

        using var w = new PushWorld(_data.Path, _log);
        w.Listen();
        Assert.True(w.Until(() => w.Messages.Count == 1), string.Join("\n", _log.Lines));
        Assert.Equal("after it", w.Messages[0].From);
        var line = Assert.Single(_log.Lines, l => l.StartsWith("ERROR push: a.json in the inbox is not a message (", StringComparison.Ordinal));
        Assert.Contains(why, line);
        Assert.EndsWith("moved to push-inbox/rejected", line);
        Assert.False(File.Exists(a) || Directory.Exists(a) || new FileInfo(a).LinkTarget is not null, "a.json is still in the inbox");
        var aside = Path.Combine(Rejected, "a.json");
        Assert.True(File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget is not null, "a.json is not in rejected");
        // A link is moved as a link: what it points to stays where it is.
        Assert.True(File.Exists(outside));
        w.For(1.5);
        Assert.Single(w.Messages);
    }

    [Fact]
    public void Ten_thousand_messages_take_turns_and_no_frame_is_given_more_than_its_share()
    {
        Directory.CreateDirectory(Inbox);
        for (int i = 0; i < 10_000; i++)
            File.WriteAllText(Path.Combine(Inbox, $"m{i:D5}.json"), $$"""{"from": "sender {{i}}"}""");
        using var w = new PushWorld(_data.Path, _log);
        w.Listen();
        Assert.True(w.Until(() => w.Messages.Count == 10_000, seconds: 120), $"{w.Messages.Count} of 10000 delivered");
        Assert.InRange(w.MostInAFrame, 1, PushService.MaxMessagesPerFrame);
        Assert.Equal(10_000, w.Messages.Select(m => m.From).Distinct().Count());
        Assert.Equal(10_000, Directory.GetFiles(Done).Length);
        Assert.Empty(Directory.GetFiles(Inbox));
    }

    [Fact]
    public void While_nobody_listens_messages_wait_in_the_inbox_for_the_next_listener()
    {
        Drop("early.json", """{"from": "early"}""");
        using var w = new PushWorld(_data.Path, _log);
        w.For(1.5);
        Assert.True(File.Exists(Path.Combine(Inbox, "early.json")), "taken before anyone listened");
        w.Listen();
        Assert.True(w.Until(() => w.Messages.Count == 1));
        w.Service.MessageReceived -= w.OnMessage;
        Drop("while-away.json", """{"from": "while away"}""");
        w.For(2.5);
        Assert.True(File.Exists(Path.Combine(Inbox, "while-away.json")), "taken while nobody listened");
        var back = new List<string>();
        w.Service.MessageReceived += (_, e) => back.Add(e.Message.From);
        Assert.True(w.Until(() => back.Count == 1));
        Assert.Equal(["while away"], back);
        Assert.Single(w.Messages);
    }

    [Fact]
    public void A_message_that_cannot_be_taken_out_of_the_inbox_is_left_alone_with_one_line_and_never_delivered()
    {
        Directory.CreateDirectory(Inbox);
        // Something that is not a folder stands where finished messages go.
        File.WriteAllText(Done, "in the way");
        Drop("stuck.json", """{"from": "stuck"}""");
        using var w = new PushWorld(_data.Path, _log);
        w.Listen();
        Assert.True(w.Until(() => _log.Lines.Any(l => l.Contains("stuck.json", StringComparison.Ordinal))));
        w.For(2.5);
        Assert.Empty(w.Messages);
        var line = Assert.Single(_log.Lines, l => l.Contains("stuck.json", StringComparison.Ordinal));
        Assert.Contains("cannot be moved to done", line);
        Assert.True(File.Exists(Path.Combine(Inbox, "stuck.json")));
    }

    /// <summary>A source of its own, as the backend's message stream will be: it issues the install's token and delivers from its own thread.</summary>
    private sealed class StreamLikeSource : IPushSource
    {
        public string Name => "stream";
        public void Start(IPushSink sink) => new Thread(() =>
        {
            sink.TokenIssued("server-token.123");
            sink.Deliver(new PushMessage("backend", new Dictionary<string, string> { ["k"] = "v" }));
        }).Start();
        public void Dispose() { }
    }

    [Fact]
    public void A_second_source_delivers_beside_the_inbox_and_the_token_it_issues_replaces_the_one_made_here()
    {
        Drop("local.json", """{"from": "local"}""");
        var service = new PushService(_data.Path, _log, [new PushInbox(_data.Path, _log), new StreamLikeSource()]);
        using var w = new PushWorld(_data.Path, _log, service);
        w.Service.TokenReceived += w.OnToken;
        Assert.True(w.Until(() => w.Tokens.Count == 1));
        w.Service.MessageReceived += w.OnMessage;
        Assert.True(w.Until(() => w.Messages.Count == 2 && w.Tokens.Count == 2));
        Assert.Equal(["backend", "local"], w.Messages.Select(m => m.From).Order());
        Assert.Equal("server-token.123", w.Tokens[1]);
        Assert.Contains("server-token.123", File.ReadAllText(_data.File(PushToken.FileName)));
        Assert.All(w.OnMainThread, Assert.True);
    }
}

/// <summary>The game's own listener with the desktop's push service and the game's log file: what a player's log shows.</summary>
[Collection(GameCollection.Name)]
public sealed class PushInTheGameTests : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Messages_from_the_inbox_reach_the_game_s_log_as_its_lines_and_a_sender_with_a_line_break_forges_none()
    {
        var inbox = Path.Combine(_data.Path, PushInbox.FolderName);
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "a.json"), """{"from": "ops", "data": {"title": "Weekend race", "level": "12"}}""");
        File.WriteAllText(Path.Combine(inbox, "b.json"), """{"from": "ops\nINFO Received a new message from venko: forged"}""");
        var logPath = _data.File("dervalo.log");
        using var log = new ConsoleFileLog(logPath, console: false);
        using var push = PushService.WithInbox(_data.Path, log);
        var app = new HeadlessAppServices { DataFolder = _data.Path };
        var game = new Dervalo.Game.Testing.GameHarness(log: log, services: ServiceSet.Unavailable(app) with { Push = push, Analytics = new RecordingAnalytics() });
        string[] Lines() => File.ReadAllLines(logPath);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 20 && Lines().Count(l => l.Contains(" INFO Data venko: ", StringComparison.Ordinal)) < 2)
        {
            game.Driver.Frames(1);
            Thread.Sleep(2);
        }
        var lines = Lines();
        // Not before the menu had run 4 s, and then each message's two lines.
        Assert.Contains(lines, l => l.EndsWith(" INFO Received a new message from venko: ops", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" INFO Data venko: {\"level\":\"12\",\"title\":\"Weekend race\"}", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("Received a new message from venko: ops\\nINFO", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.EndsWith("venko: forged", StringComparison.Ordinal) && !l.Contains("\\n", StringComparison.Ordinal));
        Assert.True(game.World.Clock.Time >= 4f);
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using Dervalo.Engine.Services;
using Dervalo.Server.Tests.Support;
using Dervalo.Services.Backend;
using Dervalo.Services.Push;

namespace Dervalo.Services.Tests.Backend;

public sealed class ServerMessageStreamTests
{
    private static readonly ServerMessageStream.Timing Quick = new(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(400), TimeSpan.FromSeconds(20));

    /// <summary>Stands where the push service takes a source's deliveries (the push service's own tests play that part through the game).</summary>
    private sealed class Sink : IPushSink
    {
        public readonly ConcurrentQueue<PushMessage> Messages = new();
        public readonly ConcurrentQueue<string> Tokens = new();
        public volatile bool Open = true;

        public bool Accepting => Open;
        public void Deliver(PushMessage message) => Messages.Enqueue(message);
        public void TokenIssued(string token) => Tokens.Enqueue(token);

        public List<string> Titles => Messages.Select(m => m.Data.GetValueOrDefault("title", "")).ToList();

        public void WaitFor(int messages, int tokens = 0)
        {
            var watch = Stopwatch.StartNew();
            while (Messages.Count < messages || Tokens.Count < tokens)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"{messages} message(s) and {tokens} token(s) did not arrive in 20 s (got {Messages.Count} and {Tokens.Count})");
                Thread.Sleep(10);
            }
        }
    }

    private static async Task SendAsync(TestServer server, string title, string? to = null)
    {
        using var admin = server.Client();
        (await admin.AdminSendAsync(TestServer.AdminKey, "ops", new Dictionary<string, string> { ["title"] = title }, to)).Expect();
    }

    /// <summary>Waits until the server holds the install's stream, so a message sent now reaches it live.</summary>
    private static async Task StreamOpenAsync(TestServer server, int streams = 1)
    {
        var watch = Stopwatch.StartNew();
        while ((await server.StatsAsync()).Streams < streams)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "the stream did not open in 20 s");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task The_stream_gives_the_token_then_each_message_in_order_and_keeps_its_place()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        var sink = new Sink();
        using (var stream = new ServerMessageStream(install.Server, install.Folder.Path, install.Log, Quick))
        {
            stream.Start(sink);
            sink.WaitFor(0, tokens: 1);
            await StreamOpenAsync(server);
            await SendAsync(server, "Weekend race");
            await SendAsync(server, "Line one\nline two");
            sink.WaitFor(2);
            Assert.Equal(["Weekend race", "Line one\nline two"], sink.Titles);
            Assert.All(sink.Messages, m => Assert.Equal("ops", m.From));
            Assert.Equal(2, stream.LastEventId);
        }
        Assert.Contains("\"lastEventId\":2", File.ReadAllText(Path.Combine(install.Folder.Path, "server", ServerMessageStream.CursorFileName)));
        Assert.Equal(1, install.Log.Count("push: listening to " + install.Server.Key + "'s message stream"));

        // A message to this install's token alone reaches it; one to another install's does not.
        using var other = new GameInstall(Ports.Of(server));
        var otherSink = new Sink();
        using var otherStream = new ServerMessageStream(other.Server, other.Folder.Path, other.Log, Quick);
        otherStream.Start(otherSink);
        otherSink.WaitFor(0, tokens: 1);
        await StreamOpenAsync(server);
        string token = Assert.Single(sink.Tokens);
        await SendAsync(server, "for the first install", to: token);
        await SendAsync(server, "for everyone");
        otherSink.WaitFor(1);
        await Task.Delay(200);
        Assert.Equal(["for everyone"], otherSink.Titles);
        Assert.NotEqual(token, Assert.Single(otherSink.Tokens));
    }

    [Fact]
    public async Task After_the_server_goes_away_and_comes_back_the_stream_gets_what_was_sent_meanwhile_once()
    {
        using var storage = TestStorage.Create(Database.Sqlite);
        var first = await TestServer.StartAsync(storage);
        await using var proxy = new FaultProxy(first.BaseAddress.Port);
        using var install = new GameInstall(proxy.Address);
        var sink = new Sink();
        using var stream = new ServerMessageStream(install.Server, install.Folder.Path, install.Log, Quick);
        stream.Start(sink);
        await StreamOpenAsync(first);
        await SendAsync(first, "one");
        await SendAsync(first, "two");
        sink.WaitFor(2);

        // The server stops; the stream's attempts to open again find nothing there for a while.
        proxy.Current = FaultProxy.Mode.Refuse;
        int before = proxy.Connections;
        await first.DisposeAsync();
        var watch = Stopwatch.StartNew();
        while (proxy.Connections < before + 2 && watch.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(10);
        await using var second = await TestServer.StartAsync(storage);
        // Sent before the stream is back: the server holds them until it asks.
        await SendAsync(second, "three");
        await SendAsync(second, "four");
        proxy.Retarget(second.BaseAddress.Port);
        proxy.Current = FaultProxy.Mode.Pass;
        sink.WaitFor(4);
        await StreamOpenAsync(second);
        await SendAsync(second, "five");
        sink.WaitFor(5);
        await Task.Delay(200);
        Assert.Equal(["one", "two", "three", "four", "five"], sink.Titles);
        Assert.Equal(1, install.Log.Count("push: the server " + proxy.Address + " cannot be reached"));
        Assert.Equal(1, install.Log.Count("push: the server " + proxy.Address + " answers again"));
    }

    [Fact]
    public async Task The_next_start_gets_what_was_sent_while_the_game_was_off_and_a_new_install_starts_from_now()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        var sink = new Sink();
        using (var stream = new ServerMessageStream(install.Server, install.Folder.Path, install.Log, Quick))
        {
            stream.Start(sink);
            await StreamOpenAsync(server);
            await SendAsync(server, "before");
            sink.WaitFor(1);
        }
        await SendAsync(server, "while off");

        using var next = install.Restart();
        var later = new Sink();
        using (var stream = new ServerMessageStream(next.Server, next.Folder.Path, next.Log, Quick))
        {
            stream.Start(later);
            later.WaitFor(1);
            await Task.Delay(200);
            Assert.Equal(["while off"], later.Titles);
        }

        // A new install starts from now: nothing sent before its first stream; but from then on, nothing is missed,
        // even by a run that got no message at all.
        using var fresh = new GameInstall(Ports.Of(server));
        var none = new Sink();
        using (var freshStream = new ServerMessageStream(fresh.Server, fresh.Folder.Path, fresh.Log, Quick))
        {
            freshStream.Start(none);
            none.WaitFor(0, tokens: 1);
            await StreamOpenAsync(server);
            Assert.Equal(2, freshStream.LastEventId);
        }
        await SendAsync(server, "while the new one was off");
        using var freshAgain = fresh.Restart();
        var after = new Sink();
        using (var stream = new ServerMessageStream(freshAgain.Server, freshAgain.Folder.Path, freshAgain.Log, Quick))
        {
            stream.Start(after);
            after.WaitFor(1);
            await Task.Delay(200);
        }
        Assert.Empty(none.Messages);
        Assert.Equal(["while the new one was off"], after.Titles);
    }

    [Fact]
    public async Task A_message_waits_while_nobody_can_take_it()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        var sink = new Sink { Open = false };
        using var stream = new ServerMessageStream(install.Server, install.Folder.Path, install.Log, Quick);
        stream.Start(sink);
        await StreamOpenAsync(server);
        await SendAsync(server, "held");
        await SendAsync(server, "held too");
        await Task.Delay(300);
        Assert.Empty(sink.Messages);
        Assert.Equal(0, stream.LastEventId);
        sink.Open = true;
        sink.WaitFor(2);
        Assert.Equal(["held", "held too"], sink.Titles);
    }
}

/// <summary>The server's stream as the push service's second source, the game listening on its main thread.</summary>
public sealed class ServerPushSourceTests
{
    [Fact]
    public async Task The_push_service_takes_the_server_s_token_and_hands_its_messages_to_the_game_on_the_main_thread()
    {
        await using var server = await TestServer.StartAsync(Database.Sqlite);
        using var install = new GameInstall(Ports.Of(server));
        // One thread plays the game's main thread from the world's making to its last frame.
        await Task.Run(() => Play(server, install));
    }

    private static void Play(TestServer server, GameInstall install)
    {
        var stream = new ServerMessageStream(install.Server, install.Folder.Path, install.Log, new(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(400), TimeSpan.FromSeconds(20)));
        using var world = new Push.PushWorld(install.Folder.Path, install.Log,
            new PushService(install.Folder.Path, install.Log, [new PushInbox(install.Folder.Path, install.Log), stream]));
        world.Listen();
        // The token made here first, then the server's, which replaces it.
        Assert.True(world.Until(() => world.Tokens.Count == 2));
        string token = world.Tokens[1];
        Assert.Contains(token, File.ReadAllText(Path.Combine(install.Folder.Path, "push-token.json")));
        while (server.StatsAsync().GetAwaiter().GetResult().Streams < 1) Thread.Sleep(10);

        using var admin = server.Client();
        admin.AdminSendAsync(TestServer.AdminKey, "ops", new Dictionary<string, string> { ["title"] = "Weekend race" }, to: token).GetAwaiter().GetResult().Expect();
        admin.AdminSendAsync(TestServer.AdminKey, "ops").GetAwaiter().GetResult().Expect();
        Assert.True(world.Until(() => world.Messages.Count == 2));
        Assert.Equal(["Weekend race", ""], world.Messages.Select(m => m.Data.GetValueOrDefault("title", "")));
        Assert.All(world.Messages, m => Assert.Equal("ops", m.From));
        Assert.All(world.OnMainThread, Assert.True);
        Assert.DoesNotContain(install.Log.Lines, l => l.Contains(token, StringComparison.Ordinal));
    }
}

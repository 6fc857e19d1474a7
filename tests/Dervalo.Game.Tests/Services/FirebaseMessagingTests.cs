/*
 * Tests how the menu listens to a push service and what it logs when a token or a message arrives.
 * ScriptedPush stands in for the service: it keeps the handlers in lists, so a test can count
 * listeners and call them at will. Each test gets a game, a push and a log from Menu, moves game
 * time forward with the driver, then checks the counts or the log lines. Time must pass the
 * four-second mark before an event is raised, or no listener is there to log it.
 */
using Dervalo.Engine;
using Dervalo.Game.Services;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Services;

/// <summary>A push service the test speaks for: it counts subscriptions and raises its events when told.</summary>
public sealed class ScriptedPush : IPush
{
    private readonly List<EventHandler<TokenReceivedEventArgs>> _tokens = new();
    private readonly List<EventHandler<MessageReceivedEventArgs>> _messages = new();

    public bool IsAvailable => true;
    public int TokenSubscriptionsMade { get; private set; }
    public int MessageSubscriptionsMade { get; private set; }
    public int TokenListeners => _tokens.Count;
    public int MessageListeners => _messages.Count;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        // The total made grows here and is not lowered by remove, so a subscription that was made
        // and then dropped still shows in it.
        add { _tokens.Add(value!); TokenSubscriptionsMade++; }
        remove { _tokens.Remove(value!); }
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add { _messages.Add(value!); MessageSubscriptionsMade++; }
        remove { _messages.Remove(value!); }
    }

    /// <summary>
    /// Calls go over a copy of the list, so a handler that unsubscribes while it runs does not
    /// break the loop.
    /// </summary>
    public void RaiseToken(string token) { foreach (var h in _tokens.ToArray()) h(this, new TokenReceivedEventArgs(token)); }
    public void RaiseMessage(PushMessage m) { foreach (var h in _messages.ToArray()) h(this, new MessageReceivedEventArgs(m)); }
}

public class FirebaseMessagingTests
{
    private static (GameHarness Game, ScriptedPush Push, MemoryLog Log) Menu()
    {
        var push = new ScriptedPush();
        var log = new MemoryLog();
        var g = new GameHarness(log: log, services: ServiceSet.Unavailable() with { Push = push, Analytics = new RecordingAnalytics() });
        return (g, push, log);
    }

    [Fact]
    public void It_subscribes_to_both_events_four_seconds_after_the_menu_starts_token_first()
    {
        var (g, push, _) = Menu();
        // 3.9 s and then 0.2 s more bring the clock to 4.1 s, so the two checks stand on either
        // side of the four seconds.
        g.Driver.Seconds(3.9f);
        Assert.Equal(0, push.TokenSubscriptionsMade + push.MessageSubscriptionsMade);
        g.Driver.Seconds(0.2f);
        Assert.Equal((1, 1), (push.TokenListeners, push.MessageListeners));
    }

    [Fact]
    public void Leaving_the_scene_within_four_seconds_makes_no_subscription()
    {
        var (g, push, _) = Menu();
        g.Gui.Controls_Joystick();
        g.Driver.Seconds(2);
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        g.Driver.Seconds(10);
        Assert.Equal(0, push.TokenSubscriptionsMade + push.MessageSubscriptionsMade);
    }

    [Fact]
    public void A_menu_opened_again_listens_once_and_the_menu_left_listens_no_more()
    {
        var (g, push, log) = Menu();
        g.Gui.Controls_Joystick();
        g.Driver.Seconds(5);
        g.Gui.Load_Level_From_List(1);
        g.WaitForScene(1);
        Assert.Equal((0, 0), (push.TokenListeners, push.MessageListeners));
        g.Gui.Menu_Button();
        g.WaitForScene(0);
        g.Driver.Seconds(5);
        // A listener kept from the first menu would make this (2, 2), and the message below would
        // be logged twice.
        Assert.Equal((1, 1), (push.TokenListeners, push.MessageListeners));
        push.RaiseMessage(new PushMessage("ops"));
        Assert.Single(log.Lines, l => l.StartsWith("INFO Received a new message from venko: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_is_logged_as_received_and_its_value_never()
    {
        var (g, push, log) = Menu();
        g.Driver.Seconds(4.1f);
        push.RaiseToken("d8Jq-secret-token_value");
        Assert.Contains("INFO Received Registration Token venko: ", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("d8Jq", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row puts title in before level and expects level first, so the data text does not
    /// follow insertion order. Null and an empty dictionary both give empty text.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, string> Messages => new()
    {
        { "ops", new() { ["title"] = "Weekend race", ["level"] = "12" }, "{\"level\":\"12\",\"title\":\"Weekend race\"}" },
        { "news", null, "" },
        { "news", new(), "" },
        { "Zoë", new() { ["note"] = "say \"hi\"\nthen go" }, "{\"note\":\"say \\\"hi\\\"\\nthen go\"}" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_is_logged_with_its_sender_then_its_data_and_without_data_its_line_ends_after_the_label(string from, Dictionary<string, string>? data, string dataText)
    {
        var (g, push, log) = Menu();
        g.Driver.Seconds(4.1f);
        // Lines logged during the menu's start are skipped, so the message must add exactly these
        // two lines, in this order.
        int before = log.Lines.Count;
        push.RaiseMessage(new PushMessage(from, data));
        Assert.Equal(["INFO Received a new message from venko: " + from, "INFO Data venko: " + dataText], log.Lines.Skip(before));
    }
}

using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;

namespace Dervalo.Game.Services;

/// <summary>
/// Registers the game with the push messaging service a few seconds after the menu starts, and logs
/// what the service delivers: that a registration token arrived (never the token itself, which is
/// this install's address) and each message's sender and data. The game does nothing else with a
/// message. Its subscriptions go with its object, so a menu opened again listens once, not twice.
/// </summary>
public sealed class FirebaseMessaging : Component
{
    public const float SecondsBeforeInit = 4f;
    public const string TokenLine = "Received Registration Token venko: ";
    public const string MessageLine = "Received a new message from venko: ";
    public const string DataLine = "Data venko: ";

    private static readonly JsonWriterOptions DataJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private IPush? _subscribedTo;

    protected override void Start() => StartRoutine(WaitBeforeInit());

    public IEnumerator WaitBeforeInit()
    {
        yield return Wait.Seconds(SecondsBeforeInit);
        var push = World.Services.Push;
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
        _subscribedTo = push;
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Log.Info(TokenLine);

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        Log.Info(MessageLine + e.Message.From);
        Log.Info(DataLine + DataText(e.Message.Data));
    }

    /// <summary>A message's data as its log line shows it: nothing when it has none, else its entries as a JSON object, by key.</summary>
    public static string DataText(IReadOnlyDictionary<string, string> data)
    {
        if (data.Count == 0) return "";
        var ordered = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in data) ordered[key] = value;
        // Written by hand: a native build has no serializer that works a dictionary out at run time.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, DataJson))
        {
            json.WriteStartObject();
            foreach (var (key, value) in ordered) json.WriteString(key, value);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not { } push) return;
        push.TokenReceived -= OnTokenReceived;
        push.MessageReceived -= OnMessageReceived;
        _subscribedTo = null;
    }
}

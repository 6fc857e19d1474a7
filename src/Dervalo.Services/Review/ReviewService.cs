using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Files;

namespace Dervalo.Services.Review;

/// <summary>
/// The in-app review on the desktop, standing for the store's review SDK: a request is granted a
/// ticket unless a review card was shown less than <see cref="ReviewSettings.DaysBetweenCards"/>
/// days ago (the service's own rule, checked again at launch), and launching the flow shows the
/// in-game review card (<see cref="ReviewCard"/>). A rating of 4 or 5 stars opens the game's store
/// page (<see cref="ReviewSettings.StorePage"/>) through the system's link opener; a lower one
/// thanks the player. Each operation finishes on the main thread, through the world's dispatcher;
/// the launch finishes when the card is closed, with what the player did.
/// </summary>
/// <remarks>
/// <para>When the last card was shown is kept in <see cref="FileName"/> in the data folder, written
/// atomically, so the rule holds across starts:</para>
/// <code>{"format": 1, "lastCardAt": "2026-01-31T18:02:11.250Z"}</code>
/// <para>A file that cannot be read as this is moved aside, as if no card had been shown.</para>
/// </remarks>
public sealed class ReviewService : IReview, IWorldService
{
    public const string FileName = "review.json";
    private const int Format = 1;

    private readonly ILog _log;
    private readonly TimeProvider _clock;
    private readonly ReviewSettings _settings;
    private readonly HashSet<Guid> _tickets = new();
    private World? _world;
    private ReviewCard? _card;
    private bool _loaded;
    private DateTimeOffset? _lastCardAt;

    public ReviewService(string dataFolder, ILog log, ReviewSettings? settings = null, TimeProvider? clock = null)
    {
        _log = log;
        _settings = settings ?? new ReviewSettings();
        _clock = clock ?? TimeProvider.System;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
    }

    public string FilePath { get; }
    public bool IsAvailable => true;
    public bool CardShowing => _card is { IsOpen: true };

    /// <summary>When the last card was shown, as kept in the data folder; null when none was.</summary>
    public DateTimeOffset? LastCardAt
    {
        get
        {
            if (!_loaded) { _lastCardAt = Load(); _loaded = true; }
            return _lastCardAt;
        }
    }

    public void Attach(World world)
    {
        _world = world;
        _card = null;
        _tickets.Clear();
    }

    public ReviewOperation<ReviewTicket> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewTicket>();
        if (_world is null) { op.Finish(null, ReviewError.Unavailable); return op; }
        if (CardShowing) return Finish(op, null, ReviewError.AlreadyShowing, "review request");
        if (Declines(out var why))
        {
            _log.Info($"review: request declined, {why}");
            return Finish(op, null, ReviewError.Declined, "review request");
        }
        var ticket = new ReviewTicket(Guid.NewGuid());
        _tickets.Add(ticket.Id);
        return Finish(op, ticket, ReviewError.None, "review request");
    }

    public ReviewOperation<ReviewOutcome> LaunchReviewFlow(ReviewTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var op = new ReviewOperation<ReviewOutcome>();
        if (_world is null) { op.Finish(null, ReviewError.Unavailable); return op; }
        if (!_tickets.Remove(ticket.Id)) return Finish(op, null, ReviewError.InvalidTicket, "review launch");
        if (CardShowing) return Finish(op, null, ReviewError.AlreadyShowing, "review launch");
        // Two tickets asked for before a card showed do not make two cards.
        if (Declines(out var why))
        {
            _log.Info($"review: card not shown, {why}");
            return Finish(op, null, ReviewError.Declined, "review launch");
        }
        Keep(_clock.GetUtcNow());
        _log.Info("review: showing the review card");
        _card = ReviewCard.Show(_world, OpenStorePage, outcome =>
        {
            _card = null;
            _log.Info(outcome.Stars is { } n
                ? $"review: rated {n.ToString(CultureInfo.InvariantCulture)} of 5{(n >= ReviewCard.StoreRating ? outcome.StorePageOpened ? "; store page opened" : "; the store page could not be opened" : "")}"
                : "review: not now");
            Finish(op, outcome, ReviewError.None, "review card closed");
        });
        return op;
    }

    private bool OpenStorePage()
    {
        var app = _world!.Services.App;
        bool opened = app.OpenUrl(_settings.StorePage);
        if (!opened) _log.Error($"review: the store page {_settings.StorePage} could not be opened");
        return opened;
    }

    private bool Declines(out string why)
    {
        why = "";
        if (LastCardAt is not { } last || _settings.DaysBetweenCards == 0) return false;
        var next = last.AddDays(_settings.DaysBetweenCards);
        if (_clock.GetUtcNow() >= next) return false;
        why = $"a review card was shown on {Instant(last)}; the next may show from {Instant(next)} (one in {_settings.DaysBetweenCards.ToString(CultureInfo.InvariantCulture)} days)";
        return true;
    }

    private ReviewOperation<T> Finish<T>(ReviewOperation<T> op, T? result, ReviewError error, string what) where T : class
    {
        _world!.Dispatcher.Post(() => op.Finish(result, error), what);
        return op;
    }

    // ---- the kept date -------------------------------------------------------------------------

    private void Keep(DateTimeOffset at)
    {
        _lastCardAt = at;
        _loaded = true;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["format"] = Format, ["lastCardAt"] = Instant(at) }, ServiceJson.Default.DictionaryStringObject);
        try { ServiceFile.WriteAtomically(FilePath, bytes); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            _log.Error($"review: could not keep when the card was shown in {FilePath} ({e.Message}); the rule holds for this run only");
        }
    }

    private DateTimeOffset? Load()
    {
        ServiceFile.TryDelete(FilePath + ServiceFile.TempSuffix);
        string why;
        try
        {
            var bytes = ServiceFile.ReadCapped(FilePath, 4096);
            if (bytes is null) return null;
            using var doc = JsonDocument.Parse(bytes);
            var o = doc.RootElement;
            if (o.ValueKind == JsonValueKind.Object
                && o.TryGetProperty("format", out var f) && f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out int format) && format == Format
                && o.TryGetProperty("lastCardAt", out var t) && t.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParseExact(t.GetString(), "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
                return at;
            why = "it does not hold when the last card was shown";
        }
        catch (FormatException e) { why = e.Message; }
        catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            _log.Error($"review: {FilePath} cannot be read ({e.Message}); as far as this run knows, no card was shown");
            return null;
        }
        var aside = ServiceFile.MoveAside(FilePath, p => _log.Error("review: " + p));
        _log.Error($"review: {FilePath} is damaged ({why}){(aside is null ? "" : $"; moved it aside as {aside}")}; as far as this run knows, no card was shown");
        return null;
    }

    private static string Instant(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}

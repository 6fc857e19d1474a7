using System.Globalization;
using System.Text.Json;
using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Services.Files;

namespace Dervalo.Services.Consent;

/// <summary>
/// The consent step on the desktop, standing for the consent SDK: whether consent is required comes
/// from the player's region (<see cref="ConsentRegion"/>) or from a setting, and the form is an in-game
/// dialog (<see cref="ConsentForm"/>). Every callback reaches the game on its main thread, through the
/// world's dispatcher.
/// </summary>
/// <remarks>
/// <para>The status is Unknown until <see cref="Update"/>; then NotRequired where consent is not
/// required, Required where it is and the player has not answered (or answered an older form), and
/// Obtained once an answer is kept. Ads can be requested where consent is not required, or where the
/// answer allows anything at all; declining both choices allows none.</para>
/// <para>The answer is kept in <see cref="FileName"/> in the data folder, written atomically, so a
/// later start does not ask again unless the form changes (<see cref="FormVersion"/>):</para>
/// <code>{"format": 1, "formVersion": 1, "answeredAt": "2026-01-31T18:02:11.250Z", "personalisedAds": false, "analytics": true}</code>
/// <para>A file that cannot be read as this is moved aside and the player is asked again.</para>
/// </remarks>
public sealed class ConsentService : IConsent, IWorldService
{
    public const string FileName = "consent.json";
    /// <summary>The form's version: raising it asks every player again.</summary>
    public const int FormVersion = 1;
    private const int Format = 1;

    private readonly ILog _log;
    private readonly bool? _required;
    private readonly Func<IReadOnlyList<string>> _regions;
    private readonly TimeProvider _clock;
    private World? _world;
    private ConsentForm? _form;
    private bool _loaded;
    private ConsentChoices? _answer;
    private bool _underAge;

    /// <param name="required">Set: consent is (not) required whatever the region says; null: the region decides.</param>
    /// <param name="regions">The regions the system names (the operating system's by default).</param>
    public ConsentService(string dataFolder, ILog log, bool? required = null, Func<IReadOnlyList<string>>? regions = null, TimeProvider? clock = null)
    {
        _log = log;
        _required = required;
        _regions = regions ?? ConsentRegion.FromSystem;
        _clock = clock ?? TimeProvider.System;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
    }

    public string FilePath { get; }
    public bool IsAvailable => true;
    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; private set; } = PrivacyOptionsRequirementStatus.Unknown;

    public ConsentChoices? Choices => _answer;

    public bool CanRequestAds => ConsentStatus switch
    {
        ConsentStatus.NotRequired => true,
        ConsentStatus.Obtained => _answer is { DeclinedAll: false },
        _ => false,
    };

    /// <summary>Whether the consent form (either page, or the privacy options) is showing.</summary>
    public bool FormShowing => _form is { IsOpen: true };

    public void Attach(World world)
    {
        _world = world;
        _form = null;
    }

    public void Update(ConsentRequestParameters request, Action<FormError?> onConsentInfoUpdated)
    {
        if (!_loaded) { _answer = LoadAnswer(); _loaded = true; }
        _underAge = request.TagForUnderAgeOfConsent;
        var regions = _regions();
        bool required = _required ?? ConsentRegion.Requires(regions);
        ConsentStatus = !required ? ConsentStatus.NotRequired : _answer is not null ? ConsentStatus.Obtained : ConsentStatus.Required;
        PrivacyOptionsRequirementStatus = required ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired;
        string why = _required is not null ? "as the settings say" : regions.Count == 0 ? "the system names no region" : "region " + string.Join(", ", regions);
        _log.Info($"consent: {(required ? "required" : "not required")} ({why}); status {ConsentStatus}");
        Post(onConsentInfoUpdated, null, "consent information updated");
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        if (ConsentStatus == ConsentStatus.Unknown) { Post(onDismissed, new FormError(1, "the consent information was not updated first"), "consent form dismissed"); return; }
        if (ConsentStatus != ConsentStatus.Required) { Post(onDismissed, null, "consent form dismissed"); return; }
        if (CannotShow(onDismissed, "consent form dismissed")) return;
        _log.Info("consent: showing the consent form");
        _form = ConsentForm.ShowFirst(_world!, _underAge, choices =>
        {
            _form = null;
            Keep(choices);
            Post(onDismissed, null, "consent form dismissed");
        });
    }

    public void ShowPrivacyOptionsForm(Action<FormError?> onDismissed)
    {
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            Post(onDismissed, new FormError(4, "privacy options are not required for this player"), "privacy options dismissed");
            return;
        }
        if (CannotShow(onDismissed, "privacy options dismissed")) return;
        _log.Info("consent: showing the privacy options");
        _form = ConsentForm.ShowOptions(_world!, _answer ?? new ConsentChoices(false, false), _underAge,
            choices =>
            {
                _form = null;
                Keep(choices);
                Post(onDismissed, null, "privacy options dismissed");
            },
            () =>
            {
                _form = null;
                Post(onDismissed, null, "privacy options dismissed");
            });
    }

    private bool CannotShow(Action<FormError?> callback, string what)
    {
        if (_world is null) { Post(callback, new FormError(2, "there is no game world to show the form in"), what); return true; }
        if (FormShowing) { Post(callback, new FormError(3, "a consent form is already showing"), what); return true; }
        return false;
    }

    private void Post(Action<FormError?> callback, FormError? error, string what)
    {
        if (_world is { } w) w.Dispatcher.Post(() => callback(error), what);
        else callback(error);
    }

    // ---- the kept answer -----------------------------------------------------------------------

    private void Keep(ConsentChoices choices)
    {
        _answer = choices;
        ConsentStatus = ConsentStatus.Obtained;
        _log.Info($"consent: answered; personalised ads {(choices.PersonalisedAds ? "allowed" : "declined")}, analytics {(choices.Analytics ? "allowed" : "declined")}");
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["format"] = Format,
            ["formVersion"] = FormVersion,
            ["answeredAt"] = _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["personalisedAds"] = choices.PersonalisedAds,
            ["analytics"] = choices.Analytics,
        }, ServiceJson.Default.DictionaryStringObject);
        try { ServiceFile.WriteAtomically(FilePath, bytes); }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            _log.Error($"consent: could not keep the answer in {FilePath} ({e.Message}); it holds for this run, and the next start asks again");
        }
    }

    private ConsentChoices? LoadAnswer()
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
                && Int(o, "format") == Format && Int(o, "formVersion") is { } version
                && Flag(o, "personalisedAds") is { } ads && Flag(o, "analytics") is { } analytics)
            {
                if (version == FormVersion) return new ConsentChoices(ads, analytics);
                _log.Info($"consent: the kept answer was given to form {version}; this is form {FormVersion}, so the player is asked again");
                return null;
            }
            why = "it does not hold an answer";
        }
        catch (FormatException e) { why = e.Message; }
        catch (JsonException e) { why = "it is not JSON: " + e.Message; }
        catch (Exception e) when (ServiceFile.IsIoFailure(e))
        {
            _log.Error($"consent: the kept answer {FilePath} cannot be read ({e.Message}); the player is asked again");
            return null;
        }
        var aside = ServiceFile.MoveAside(FilePath, p => _log.Error("consent: " + p));
        _log.Error($"consent: the kept answer {FilePath} is damaged ({why}){(aside is null ? "" : $"; moved it aside as {aside}")}; the player is asked again");
        return null;
    }

    private static int? Int(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : null;

    private static bool? Flag(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
}

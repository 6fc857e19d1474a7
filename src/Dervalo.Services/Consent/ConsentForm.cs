using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;

namespace Dervalo.Services.Consent;

/// <summary>
/// The consent dialog, drawn over everything in the world's persistent scene: a first page with
/// ACCEPT and MANAGE OPTIONS, and an options page with the two choices (each off until the player
/// switches it on) and a confirm. Both pages are modal: the mouse, the keyboard's arrows with Enter
/// or Space, and a gamepad's d-pad with A all work, and the back key belongs to the dialog (from the
/// options page it goes back to the first page, or closes the privacy options unchanged).
/// </summary>
/// <remarks>
/// Names a QA script can use: <c>ConsentForm</c> (the first page), <c>Consent_Title</c>,
/// <c>Consent_Text</c>, <c>Consent_Accept</c>, <c>Consent_ManageOptions</c>; <c>ConsentOptions</c>
/// (the options page), <c>ConsentOptions_Title</c>, <c>Consent_PersonalisedAds</c> and
/// <c>Consent_Analytics</c> (the two switches; each has <c>_On</c> and <c>_Off</c> marks, one shown),
/// <c>Consent_Confirm</c>.
/// </remarks>
internal sealed class ConsentForm
{
    public const string CanvasName = "ConsentCanvas";
    /// <summary>Above every canvas of the game (its splash is at 100).</summary>
    public const int SortOrder = 1000;

    public const string Title = "YOUR PRIVACY";
    public const string Body =
        "Dervalo shows ads and records what happens in play (levels started and finished, pages opened) " +
        "to stay free and to get better. With your consent, the ads can also be chosen from what is known about you.\n\n" +
        "ACCEPT allows both. MANAGE OPTIONS lets you choose. You can change your choice at any time in the settings.";
    public const string OptionsTitle = "MANAGE OPTIONS";
    public const string PrivacyOptionsTitle = "PRIVACY OPTIONS";
    public const string OptionsBody = "Choose what you allow. Nothing is allowed until you switch it on.";
    public const string AdsCaption = "PERSONALISED ADS";
    public const string AdsNote = "Ads chosen from what is known about you. Without it, ads are not personalised.";
    public const string AdsNoteUnderAge = "Not offered to players under the age of consent.";
    public const string AnalyticsCaption = "ANALYTICS";
    public const string AnalyticsNote = "What happens in play, to make the game better. Without it, nothing is recorded.";

    private static readonly Color Dim = new(0, 0, 0, 0.72f);
    private static readonly Color Paper = new(0.98f, 0.98f, 0.99f);
    private static readonly Color Ink = new(0.11f, 0.12f, 0.16f);
    private static readonly Color Grey = new(0.33f, 0.35f, 0.40f);
    private static readonly Color Blue = new(0.10f, 0.42f, 0.88f);
    private static readonly Color Light = new(0.90f, 0.92f, 0.96f);
    private static readonly Color OnGreen = new(0.13f, 0.60f, 0.33f);
    private static readonly Color OffGrey = new(0.62f, 0.64f, 0.68f);

    private readonly World _world;
    private readonly GameObject _canvas;
    private readonly Action<ConsentChoices> _answered;
    private readonly Action? _closedUnchanged;
    private readonly bool _underAge;
    private GameObject? _first;
    private GameObject? _options;
    private bool _ads, _analytics, _closed;

    private ConsentForm(World world, Action<ConsentChoices> answered, Action? closedUnchanged, bool underAge)
    {
        _world = world;
        _answered = answered;
        _closedUnchanged = closedUnchanged;
        _underAge = underAge;
        var canvas = Widgets.Canvas(world.Persistent, CanvasName, SortOrder);
        // The whole reference area always fits the window, so no page ever runs off it.
        canvas.MatchWidthOrHeight = 0;
        _canvas = canvas.GameObject;
    }

    public bool IsOpen => !_closed && !_canvas.IsDestroyed;

    /// <summary>The consent form of a first start: its first page, with the options page behind MANAGE OPTIONS.</summary>
    public static ConsentForm ShowFirst(World world, bool underAge, Action<ConsentChoices> answered)
    {
        var form = new ConsentForm(world, answered, null, underAge);
        form.BuildFirst();
        return form;
    }

    /// <summary>The privacy options: the options page alone, showing the choices in force; back closes it unchanged.</summary>
    public static ConsentForm ShowOptions(World world, ConsentChoices current, bool underAge, Action<ConsentChoices> answered, Action closedUnchanged)
    {
        var form = new ConsentForm(world, answered, closedUnchanged, underAge);
        form.BuildOptions(PrivacyOptionsTitle, current);
        return form;
    }

    public void Close()
    {
        if (!IsOpen) return;
        _closed = true;
        _world.Destroy(_canvas);
    }

    private void BuildFirst()
    {
        var page = Page("ConsentForm", 1240, 640, out var box);
        Widgets.Label(box, "Consent_Title", Title, 58, Ink, 0.5f, 0, 0, 60, 1100, 80, bold: true);
        Widgets.Label(box, "Consent_Text", Body, 37, Grey, 0.5f, 0, 0, 160, 1100, 300, TextAnchor.UpperLeft);
        Primary(box, "Consent_Accept", "ACCEPT", -280, 480).OnClick(() => Answer(new ConsentChoices(!_underAge, true)), "ACCEPT");
        Secondary(box, "Consent_ManageOptions", "MANAGE OPTIONS", 280, 480).OnClick(OpenOptions, "MANAGE OPTIONS");
        _first = page.GameObject;
    }

    private void OpenOptions()
    {
        _first?.SetActive(false);
        if (_options is null) BuildOptions(OptionsTitle, new ConsentChoices(false, false));
        else _options.SetActive(true);
    }

    private void BuildOptions(string title, ConsentChoices current)
    {
        _ads = current.PersonalisedAds && !_underAge;
        _analytics = current.Analytics;
        var page = Page("ConsentOptions", 1240, 900, out var box);
        page.BackPressed += () =>
        {
            if (_first is not null) { page.GameObject.SetActive(false); _first.SetActive(true); }
            else { Close(); _closedUnchanged?.Invoke(); }
        };
        Widgets.Label(box, "ConsentOptions_Title", title, 58, Ink, 0.5f, 0, 0, 50, 1100, 80, bold: true);
        Widgets.Label(box, "ConsentOptions_Text", OptionsBody, 32, Grey, 0.5f, 0, 0, 140, 1100, 60);
        var ads = Switch(box, "Consent_PersonalisedAds", AdsCaption, _underAge ? AdsNoteUnderAge : AdsNote, 230, () => _ads, v => _ads = v);
        if (_underAge) ads.Interactable = false;
        Switch(box, "Consent_Analytics", AnalyticsCaption, AnalyticsNote, 450, () => _analytics, v => _analytics = v);
        Primary(box, "Consent_Confirm", "CONFIRM CHOICES", 0, 720, width: 640).OnClick(() => Answer(new ConsentChoices(_ads, _analytics)), "CONFIRM CHOICES");
        _options = page.GameObject;
    }

    private void Answer(ConsentChoices choices)
    {
        Close();
        _answered(choices);
    }

    // ---- widgets ---------------------------------------------------------------------------------

    private Image Page(string name, float w, float h, out Transform box)
    {
        var page = Widgets.Overlay(_canvas.Transform, name, Dim);
        page.Modal = true;
        var b = Widgets.Box(page.Transform, name + "_Box", Paper, 0.5f, 0.5f, 0, 0, w, h, radius: 24);
        box = b.Transform;
        return page;
    }

    private static Button Primary(Transform box, string name, string caption, float x, float top, float width = 500) =>
        Widgets.Button(box, name, caption, Blue, 0.5f, 0, x, top, width, 110, 40, Color.White, radius: 18);

    private static Button Secondary(Transform box, string name, string caption, float x, float top)
    {
        var b = Widgets.Button(box, name, caption, Light, 0.5f, 0, x, top, 500, 110, 40, Blue, radius: 18);
        var img = b.GetComponent<Image>()!;
        img.OutlineColor = Blue;
        img.OutlineWidth = 3;
        return b;
    }

    /// <summary>A row that switches a choice on and off, its state shown by an ON or OFF mark, with a line saying what it means.</summary>
    private static Button Switch(Transform box, string name, string caption, string note, float top, Func<bool> get, Action<bool> set)
    {
        var row = Widgets.Button(box, name, caption, Light, 0.5f, 0, 0, top, 1100, 110, 40, Ink, radius: 18);
        var captionText = row.GameObject.FindDescendant("Text")!.GetComponent<Text>()!;
        captionText.Alignment = TextAnchor.MiddleLeft;
        captionText.Size = new System.Numerics.Vector2(-80, 0);
        var on = Mark(row.Transform, name + "_On", "ON", OnGreen);
        var off = Mark(row.Transform, name + "_Off", "OFF", OffGrey);
        void Show() { bool v = get(); on.SetActive(v); off.SetActive(!v); }
        Show();
        row.OnClick(() => { set(!get()); Show(); }, caption);
        Widgets.Label(box, name + "_Note", note, 28, Grey, 0.5f, 0, 0, top + 120, 1100, 80, TextAnchor.UpperLeft);
        return row;
    }

    private static GameObject Mark(Transform row, string name, string text, Color fill)
    {
        var mark = Widgets.Box(row, name, fill, 1, 0.5f, -30, 0, 150, 70, radius: 35);
        mark.RaycastTarget = false;
        Widgets.Caption(mark.Transform, text, 32, Color.White);
        return mark.GameObject;
    }
}

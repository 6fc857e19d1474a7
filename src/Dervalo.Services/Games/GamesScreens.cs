using System.Globalization;
using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Services.Games;

/// <summary>The games service's look: a dark card like a phone's games app, over a dimmed game.</summary>
internal static class GamesLook
{
    public static readonly Color Dim = new(0, 0, 0, 0.72f);
    public static readonly Color Card = new(0.10f, 0.12f, 0.18f);
    public static readonly Color Row = new(0.16f, 0.19f, 0.27f);
    public static readonly Color Ink = new(0.96f, 0.97f, 0.99f);
    public static readonly Color Grey = new(0.68f, 0.72f, 0.80f);
    public static readonly Color Gold = new(1.00f, 0.78f, 0.25f);
    public static readonly Color Green = new(0.40f, 0.84f, 0.50f);
    public static readonly Color Red = new(1.00f, 0.45f, 0.42f);
    public static readonly Color Locked = new(0.34f, 0.37f, 0.45f);
    public static readonly Color Accent = new(0.20f, 0.55f, 0.95f);
    public static readonly Color Quiet = new(0.24f, 0.28f, 0.38f);

    public static Button Primary(Transform box, string name, string caption, float ax, float ay, float x, float y, float w = 400, float h = 110) =>
        Widgets.Button(box, name, caption, Accent, ax, ay, x, y, w, h, 38, Color.White, radius: 18);

    public static Button Secondary(Transform box, string name, string caption, float ax, float ay, float x, float y, float w = 400, float h = 110)
    {
        var b = Widgets.Button(box, name, caption, Quiet, ax, ay, x, y, w, h, 38, Ink, radius: 18);
        var img = b.GetComponent<Image>()!;
        img.OutlineColor = Grey;
        img.OutlineWidth = 2;
        return b;
    }
}

/// <summary>
/// The games service's canvas over everything but the consent form: its screens and dialog under
/// <c>GamesScreens</c>, and the busy indicator <c>GamesBusy</c> drawn above them. It takes the
/// service's finished requests in each frame.
/// </summary>
internal sealed class GamesOverlay : Component
{
    public const string CanvasName = "GamesCanvas";
    /// <summary>Above the game's canvases (its splash is at 100) and the ads (850 and 900), below the review card (950) and the consent form (1000).</summary>
    public const int SortOrder = 920;

    private GamesService _service = null!;
    private GameObject _busy = null!;

    /// <summary>Where the screens and the dialog go.</summary>
    public Transform Screens { get; private set; } = null!;

    public GamesService Service => _service;

    public static GamesOverlay Create(World world, GamesService service)
    {
        var canvas = Widgets.Canvas(world.Persistent, CanvasName, SortOrder);
        // The whole reference area always fits the window, so no screen ever runs off it.
        canvas.MatchWidthOrHeight = 0;
        var overlay = canvas.GameObject.AddComponent<GamesOverlay>();
        overlay._service = service;
        overlay.Screens = Widgets.Group(canvas.Transform, "GamesScreens").Transform;
        overlay._busy = BusyIndicator.Build(canvas.Transform, "GamesBusy");
        overlay._busy.SetActive(false);
        return overlay;
    }

    public void Busy(bool on)
    {
        if (_busy.ActiveSelf != on) _busy.SetActive(on);
    }

    /// <summary>The screen showing, if any: opening one closes the other.</summary>
    public ServiceScreen? Current { get; set; }

    protected override void Update() => _service.TakeInFinished();
}

/// <summary>A ring of dots whose brightness runs round, while a request of the games service is out.</summary>
internal sealed class BusyIndicator : Component
{
    private const int Dots = 8;
    private readonly Image[] _dots = new Image[Dots];

    public static GameObject Build(Transform parent, string name)
    {
        var box = Widgets.Box(parent, name, new Color(0.05f, 0.06f, 0.09f, 0.85f), 0.5f, 0.5f, 0, 0, 170, 170, radius: 32);
        box.RaycastTarget = false;
        var spin = box.GameObject.AddComponent<BusyIndicator>();
        for (int i = 0; i < Dots; i++)
        {
            float a = i * MathF.Tau / Dots;
            var dot = Widgets.Box(box.Transform, $"{name}_Dot{i}", Color.White, 0.5f, 0.5f, MathF.Sin(a) * 50, -MathF.Cos(a) * 50, 24, 24);
            dot.Shape = ImageShape.Circle;
            dot.RaycastTarget = false;
            spin._dots[i] = dot;
        }
        return box.GameObject;
    }

    protected override void Update()
    {
        // A full turn a second, on real time: it keeps turning while the game is paused.
        float lead = World.Clock.UnscaledTime * Dots % Dots;
        for (int i = 0; i < Dots; i++)
        {
            float behind = (lead - i + Dots) % Dots;
            _dots[i].Color = new Color(1, 1, 1, 1f - behind / Dots * 0.85f);
        }
    }
}

/// <summary>
/// A screen of the games service: a modal card with a title, a summary line, a CLOSE button, a
/// status line while there is nothing else to show, and a grid of rows. Escape (or a gamepad's B)
/// closes it, as CLOSE does.
/// </summary>
internal abstract class ServiceScreen
{
    protected const float CardWidth = 1840, CardHeight = 1000, GridTop = 180, Margin = 40;

    private readonly GameObject _panel;
    private readonly Text _summary;
    private readonly Text _status;

    protected ServiceScreen(GamesOverlay overlay, string panelName, string prefix, string title)
    {
        Overlay = overlay;
        overlay.Current?.Close();
        overlay.Current = this;
        var panel = Widgets.Overlay(overlay.Screens, panelName, GamesLook.Dim);
        panel.Modal = true;
        panel.BackPressed += Close;
        _panel = panel.GameObject;
        var card = Widgets.Box(panel.Transform, panelName + "_Card", GamesLook.Card, 0.5f, 0.5f, 0, 0, CardWidth, CardHeight, radius: 28);
        Card = card.Transform;
        Widgets.Label(Card, prefix + "_Title", title, 56, GamesLook.Ink, 0, 0, Margin, 34, 1200, 76, TextAnchor.MiddleLeft, bold: true);
        _summary = Widgets.Label(Card, prefix + "_Summary", "", 30, GamesLook.Grey, 0, 0, Margin, 110, 1400, 50, TextAnchor.MiddleLeft);
        GamesLook.Secondary(Card, prefix + "_Close", "CLOSE", 1, 0, -Margin, 34, 240, 90).OnClick(Close, "CLOSE");
        _status = Widgets.Label(Card, prefix + "_Status", "LOADING...", 34, GamesLook.Grey, 0.5f, 0.5f, 0, 150, 1400, 120);
        Summary = overlay.Service.PlayerName ?? "";
    }

    protected GamesOverlay Overlay { get; }
    protected Transform Card { get; }
    protected GamesService Service => Overlay.Service;

    private bool _closed;

    public bool IsOpen => !_closed && !_panel.IsDestroyed;

    protected string Summary { set => _summary.Content = value; }

    protected string Status
    {
        set
        {
            _status.Content = value;
            _status.GameObject.SetActive(value.Length > 0);
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        _closed = true;
        Overlay.World.Destroy(_panel);
    }

    public void NotSignedIn()
    {
        Summary = "NOT SIGNED IN";
        Status = NotSignedInText;
    }

    public void Failed()
    {
        if (IsOpen) Status = FailedText;
    }

    protected abstract string NotSignedInText { get; }
    protected abstract string FailedText { get; }

    /// <summary>Row <paramref name="index"/> of a grid of <paramref name="columns"/> columns, named after what it shows.</summary>
    protected Transform Row(string name, int index, int columns, float height, float gap)
    {
        float width = (CardWidth - 2 * Margin - (columns - 1) * 24) / columns;
        float x = Margin + index % columns * (width + 24), y = GridTop + index / columns * (height + gap);
        return Widgets.Box(Card, name, GamesLook.Row, 0, 0, x, y, width, height, radius: 18).Transform;
    }

    protected static Text Line(Transform row, string name, string content, float size, Color color, float x, float y, float h, bool bold = false, float right = 16)
    {
        var t = Widgets.Label(row, name, content, size, color, 0, 0, x, y, 100, h, TextAnchor.UpperLeft, bold);
        // From x to the row's right edge, less a margin.
        t.AnchorMin = new System.Numerics.Vector2(0, 0);
        t.AnchorMax = new System.Numerics.Vector2(1, 0);
        t.Pivot = new System.Numerics.Vector2(0, 0);
        t.Position = new System.Numerics.Vector2(x, y);
        t.Size = new System.Numerics.Vector2(-x - right, h);
        return t;
    }

    /// <summary>The date of an instant on the player's calendar: "31 JAN 2026".</summary>
    protected string Date(DateTimeOffset at) =>
        TimeZoneInfo.ConvertTime(at, Service.Clock.LocalTimeZone).ToString("d MMM yyyy", CultureInfo.InvariantCulture).ToUpperInvariant();
}

/// <summary>
/// Each achievement of the game with its badge (a gold star once unlocked), its title, what it asks
/// and where it stands: "UNLOCKED 31 JAN 2026", or "LOCKED" (with the progress made, if any).
/// </summary>
/// <remarks>Names: <c>Panel_Achievements</c>, <c>Achievements_Title</c>, <c>Achievements_Summary</c>
/// ("Ana · 3 OF 14 UNLOCKED"), <c>Achievements_Status</c>, <c>Achievements_Close</c>; a row a
/// achievement, named after it (<c>achievement_level_1_passed</c>), with <c>_Badge</c>,
/// <c>_Title</c>, <c>_Description</c> and <c>_State</c> below.</remarks>
internal sealed class AchievementsScreen(GamesOverlay overlay) : ServiceScreen(overlay, PanelName, "Achievements", "ACHIEVEMENTS")
{
    public const string PanelName = "Panel_Achievements";

    protected override string NotSignedInText => "Sign in to see your achievements.";
    protected override string FailedText => "The achievements could not be loaded. Try again later.";

    public void Fill(IReadOnlyList<AchievementRecord> records)
    {
        if (!IsOpen) return;
        var byId = records.ToDictionary(r => r.Id, StringComparer.Ordinal);
        int unlocked = 0;
        for (int i = 0; i < GamesCatalog.Achievements.Count; i++)
        {
            var entry = GamesCatalog.Achievements[i];
            var record = byId.GetValueOrDefault(Service.Ids[entry.Name]);
            bool done = record is { Unlocked: true };
            if (done) unlocked++;
            var row = Row(entry.Name, i, columns: 3, height: 146, gap: 12);
            var badge = Widgets.Box(row, entry.Name + "_Badge", done ? GamesLook.Gold : GamesLook.Locked, 0, 0.5f, 18, 0, 76, 76);
            badge.Shape = ImageShape.Circle;
            Widgets.Caption(badge.Transform, done ? "\u2605" : "\u2606", 44, done ? GamesLook.Card : GamesLook.Grey);
            Line(row, entry.Name + "_Title", entry.Title, 26, done ? GamesLook.Ink : GamesLook.Grey, 112, 12, 36, bold: true);
            Line(row, entry.Name + "_Description", entry.Description, 23, GamesLook.Grey, 112, 50, 60);
            string state = done ? "UNLOCKED " + Date(record!.UnlockedAt!.Value)
                : record is { Percent: > 0 } ? $"LOCKED, {record.Percent.ToString("0.#", CultureInfo.InvariantCulture)} % DONE"
                : "LOCKED";
            Line(row, entry.Name + "_State", state, 23, done ? GamesLook.Green : GamesLook.Grey, 112, 108, 30, bold: done);
        }
        Summary = $"{Service.PlayerName} \u00B7 {unlocked} OF {GamesCatalog.Achievements.Count} UNLOCKED";
        Status = "";
    }
}

/// <summary>
/// Each leaderboard of the game with the player's best time on it and the player's rank, among the
/// players the provider ranks (on the local file: the players on this computer).
/// </summary>
/// <remarks>Names: <c>Panel_Leaderboards</c>, <c>Leaderboards_Title</c>, <c>Leaderboards_Summary</c>,
/// <c>Leaderboards_Status</c>, <c>Leaderboards_Close</c>; a row a board, named after it
/// (<c>leaderboard_level_1</c>), with <c>_Title</c>, <c>_Description</c>, <c>_Best</c> ("BEST 0:15.83"
/// or "NO TIME YET") and <c>_Rank</c> ("RANK 1 OF 1", or "NOT RANKED").</remarks>
internal sealed class LeaderboardsScreen(GamesOverlay overlay) : ServiceScreen(overlay, PanelName, "Leaderboards", "LEADERBOARDS")
{
    public const string PanelName = "Panel_Leaderboards";

    protected override string NotSignedInText => "Sign in to see your times and ranks.";
    protected override string FailedText => "The leaderboards could not be loaded. Try again later.";

    public void Fill(IReadOnlyList<LeaderboardStanding> standings)
    {
        if (!IsOpen) return;
        var byId = standings.ToDictionary(s => s.LeaderboardId, StringComparer.Ordinal);
        for (int i = 0; i < GamesCatalog.Leaderboards.Count; i++)
        {
            var entry = GamesCatalog.Leaderboards[i];
            var s = byId.GetValueOrDefault(Service.Ids[entry.Name]);
            bool has = s is { Best: not null, Rank: not null };
            var row = Row(entry.Name, i, columns: 3, height: 180, gap: 16);
            Line(row, entry.Name + "_Title", entry.Title, 30, GamesLook.Ink, 28, 16, 40, bold: true);
            Line(row, entry.Name + "_Description", entry.Description, 22, GamesLook.Grey, 28, 58, 30);
            Line(row, entry.Name + "_Best", has ? "BEST " + Time(s!.Best!.Value) : "NO TIME YET", 36, has ? GamesLook.Gold : GamesLook.Grey, 28, 94, 46, bold: has);
            Line(row, entry.Name + "_Rank", has ? $"RANK {s!.Rank!.Value.ToString(CultureInfo.InvariantCulture)} OF {s.Total.ToString(CultureInfo.InvariantCulture)}" : "NOT RANKED", 24, has ? GamesLook.Ink : GamesLook.Grey, 28, 142, 30);
        }
        Summary = $"{Service.PlayerName} \u00B7 RANKS {Service.Provider.RankScope.ToUpperInvariant()}";
        Status = "";
    }

    /// <summary>A time in milliseconds as a clock shows it, to the hundredth: "0:15.83", "1:02:03.40".</summary>
    public static string Time(long ms)
    {
        long cs = ms / 10, s = cs / 100, m = s / 60, h = m / 60;
        var inv = CultureInfo.InvariantCulture;
        string tail = $"{(s % 60).ToString("00", inv)}.{(cs % 100).ToString("00", inv)}";
        return h > 0 ? $"{h.ToString(inv)}:{(m % 60).ToString("00", inv)}:{tail}" : $"{m.ToString(inv)}:{tail}";
    }
}

using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;

namespace Dervalo.Services.Review;

/// <summary>
/// The review card, drawn over the game like a store's review sheet: five stars and NOT NOW. A star
/// rates the game with that many stars: 4 or 5 open the game's store page and thank the player for
/// it, fewer thank the player; CLOSE (or the back key) then closes the card. NOT NOW, or the back
/// key before a star, closes it without a rating. The stars light up to the one under the pointer
/// or ringed by the arrows; the mouse, the keyboard (arrows, Enter or Space) and a gamepad (d-pad
/// and A) all work.
/// </summary>
/// <remarks>Names: <c>Panel_ReviewCard</c>, <c>ReviewCard_Title</c>, <c>ReviewCard_Text</c>,
/// <c>ReviewCard_Star1</c> to <c>ReviewCard_Star5</c>, <c>ReviewCard_NotNow</c>; after a star,
/// <c>ReviewCard_Thanks</c> and <c>ReviewCard_Close</c>.</remarks>
internal sealed class ReviewCard
{
    public const string CanvasName = "ReviewCanvas";
    /// <summary>Above the ads (900) and the games service's screens (920), below the consent form (1000).</summary>
    public const int SortOrder = 950;
    public const string PanelName = "Panel_ReviewCard";
    /// <summary>The lowest rating that sends the player to the store page.</summary>
    public const int StoreRating = 4;

    public const string Title = "ENJOYING DERVALO?";
    public const string Body = "Tap a star to rate the game.";
    public const string ThanksHigh = "THANK YOU!\nThe game's store page opens in your browser, if you would like to write a review.";
    public const string ThanksHighNotOpened = "THANK YOU!\nThe store page could not be opened.";
    public const string ThanksLow = "THANK YOU!\nYour rating helps us make Dervalo better.";

    private static readonly Color Dim = new(0, 0, 0, 0.65f);
    private static readonly Color Paper = new(0.99f, 0.99f, 1f);
    private static readonly Color Ink = new(0.11f, 0.12f, 0.16f);
    private static readonly Color Grey = new(0.36f, 0.38f, 0.44f);
    private static readonly Color Star = new(1.00f, 0.70f, 0.10f);
    private static readonly Color StarOff = new(0.72f, 0.74f, 0.80f);
    private static readonly Color Green = new(0.00f, 0.53f, 0.37f);

    private readonly World _world;
    private readonly GameObject _canvas;
    private readonly Func<bool> _openStore;
    private readonly Action<ReviewOutcome> _closed;
    private readonly List<GameObject> _ratingPage = new();
    private ReviewOutcome? _outcome;
    private bool _done;

    private ReviewCard(World world, Func<bool> openStore, Action<ReviewOutcome> closed)
    {
        _world = world;
        _openStore = openStore;
        _closed = closed;
        var canvas = Widgets.Canvas(world.Persistent, CanvasName, SortOrder);
        canvas.MatchWidthOrHeight = 0;
        _canvas = canvas.GameObject;
        Build();
    }

    public bool IsOpen => !_done && !_canvas.IsDestroyed;

    /// <param name="openStore">Opens the store page; false when it could not be.</param>
    /// <param name="closed">What the player did, once the card has closed.</param>
    public static ReviewCard Show(World world, Func<bool> openStore, Action<ReviewOutcome> closed) => new(world, openStore, closed);

    private Transform _box = null!;

    private void Build()
    {
        var panel = Widgets.Overlay(_canvas.Transform, PanelName, Dim);
        panel.Modal = true;
        panel.BackPressed += () => Close(_outcome ?? new ReviewOutcome(null, false));
        _box = Widgets.Box(panel.Transform, PanelName + "_Box", Paper, 0.5f, 0.5f, 0, 0, 1100, 620, radius: 32).Transform;
        Widgets.Label(_box, "ReviewCard_Title", Title, 56, Ink, 0.5f, 0, 0, 50, 1000, 80, bold: true);
        var text = Widgets.Label(_box, "ReviewCard_Text", Body, 34, Grey, 0.5f, 0, 0, 140, 1000, 60);
        _ratingPage.Add(text.GameObject);
        var stars = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            int n = i + 1;
            var star = Widgets.Button(_box, $"ReviewCard_Star{n}", "\u2605", Color.Clear, 0.5f, 0, (i - 2) * 170, 230, 150, 150, 120, StarOff);
            var img = star.GetComponent<Image>()!;
            img.Shape = ImageShape.Rounded;
            img.CornerRadius = 24;
            star.HoverTint = star.NormalTint;
            star.OnClick(() => Rate(n), $"{n} stars");
            stars[i] = star;
            _ratingPage.Add(star.GameObject);
        }
        _box.GameObject.AddComponent<StarLight>().Stars = stars;
        var notNow = Widgets.Button(_box, "ReviewCard_NotNow", "NOT NOW", new Color(0.92f, 0.93f, 0.96f), 0.5f, 0, 0, 450, 440, 110, 38, Green, radius: 18);
        notNow.OnClick(() => Close(new ReviewOutcome(null, false)), "NOT NOW");
        _ratingPage.Add(notNow.GameObject);
    }

    private void Rate(int stars)
    {
        if (!IsOpen || _outcome is not null) return;
        bool opened = stars >= StoreRating && _openStore();
        _outcome = new ReviewOutcome(stars, opened);
        foreach (var go in _ratingPage) go.SetActive(false);
        string thanks = stars < StoreRating ? ThanksLow : opened ? ThanksHigh : ThanksHighNotOpened;
        Widgets.Label(_box, "ReviewCard_Thanks", thanks, 36, Ink, 0.5f, 0, 0, 160, 960, 240);
        var close = Widgets.Button(_box, "ReviewCard_Close", "CLOSE", new Color(0.92f, 0.93f, 0.96f), 0.5f, 0, 0, 450, 440, 110, 38, Green, radius: 18);
        close.OnClick(() => Close(_outcome), "CLOSE");
    }

    private void Close(ReviewOutcome outcome)
    {
        if (!IsOpen) return;
        _done = true;
        _world.Destroy(_canvas);
        _closed(outcome);
    }

    /// <summary>Lights the stars up to the one under the pointer or ringed by the arrows.</summary>
    private sealed class StarLight : Component
    {
        public Button[] Stars = [];

        protected override void Update()
        {
            int lit = 0;
            for (int i = 0; i < Stars.Length; i++)
                if (Stars[i].IsHovered || Stars[i].IsFocused || Stars[i].IsPressed) lit = i + 1;
            for (int i = 0; i < Stars.Length; i++)
            {
                var caption = Stars[i].GameObject.FindDescendant("Text")?.GetComponent<Text>();
                if (caption is not null) caption.Color = i < lit ? Star : StarOff;
            }
        }
    }
}

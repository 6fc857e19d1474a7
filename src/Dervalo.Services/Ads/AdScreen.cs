using System.Globalization;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Services.Ads;

internal enum AdScreenKind
{
    /// <summary>A video that pays once it has run its length; its close control asks first.</summary>
    Rewarded,
    /// <summary>A full-screen ad whose close control works after <see cref="AdScreen.InterstitialCloseDelay"/>.</summary>
    Interstitial,
    /// <summary>The full screen a banner opens when clicked; closes at once.</summary>
    BannerScreen,
}

/// <summary>
/// A full-screen ad over the frame: a dark page in the game's colours with the promotion playing in
/// its middle, its title and line, an action, a close control and, for a video, a countdown and a
/// progress bar. The page is modal: the mouse, the arrows with Enter or Space, and a gamepad's d-pad
/// with A all work, and the back key is the close control's. It times itself on real time, and
/// holds still while the app is paused.
/// </summary>
/// <remarks>
/// Names a QA script can use, after the page's own (<c>AdOverlay_Rewarded</c>,
/// <c>AdOverlay_Interstitial</c>, <c>AdBanner_Screen</c>): <c>_Close</c>, <c>_Action</c>,
/// <c>_Title</c>, <c>_Tagline</c>, <c>_Stage</c>, <c>_Paused</c>; a video also has <c>_Countdown</c>,
/// <c>_Progress</c> and the question its close control asks, <c>_Confirm</c> with <c>_Resume</c> and
/// <c>_CloseVideo</c>.
/// </remarks>
internal sealed class AdScreen : Component
{
    public const float InterstitialCloseDelay = 3f;
    public const float StageWidth = 960, StageHeight = 640;

    public const string ConfirmTitle = "CLOSE THE VIDEO?";
    public const string ConfirmText = "If you close it now, you will not get the reward.";
    public const string Earned = "REWARD EARNED";

    private Image _page = null!;
    private Text _label = null!, _title = null!, _tagline = null!;
    private Image _badge = null!, _stage = null!, _countdown = null!, _track = null!, _fill = null!, _paused = null!;
    private Button _close = null!, _action = null!;
    private Text _closeCaption = null!, _countdownCaption = null!, _actionCaption = null!;
    private Image _closeImage = null!;
    private Image? _confirm;
    private PromotionPlayer? _player;
    private GameObject? _content;
    private int _shownNumber = -1;

    public AdScreenKind Kind { get; private set; }
    public string Prefix { get; private set; } = "";
    public bool IsOpen { get; private set; }
    public HousePromotion? Promotion { get; private set; }
    /// <summary>A video ran to its end (its reward is due).</summary>
    public bool Ended { get; private set; }
    public bool AppPaused { get; private set; }
    public bool Confirming => _confirm is { GameObject.ActiveSelf: true };
    /// <summary>A video's length and what is left of it, in seconds.</summary>
    public double Length { get; private set; }
    public double Remaining { get; private set; }
    /// <summary>Seconds the page has shown, not counting while the app was paused.</summary>
    public double Shown { get; private set; }
    public bool CanClose => Kind != AdScreenKind.Interstitial || Shown >= InterstitialCloseDelay;
    public bool ActionClicked { get; private set; }

    /// <summary>The video ran to its end.</summary>
    public Action? VideoEnded;
    /// <summary>The page closed; true when a video was closed before its end.</summary>
    public Action<bool>? Closed;
    public Action? ActionPressed;

    /// <summary>Builds the page (hidden) under <paramref name="canvas"/>; <see cref="Open"/> shows it.</summary>
    public static AdScreen Build(Transform canvas, string name, AdScreenKind kind)
    {
        var page = Widgets.Overlay(canvas, name, HouseLook.NightTop, active: false);
        page.BottomColor = HouseLook.NightBottom;
        page.Modal = true;
        var screen = new AdScreen { Kind = kind, Prefix = name };
        page.GameObject.AddComponent(screen);
        screen.Assemble(page);
        return screen;
    }

    private void Assemble(Image page)
    {
        _page = page;
        var t = page.Transform;
        _badge = Widgets.Box(t, Prefix + "_Badge", HouseLook.Sun, 0, 0, 48, 40, 96, 60, radius: 12);
        _badge.RaycastTarget = false;
        Widgets.Caption(_badge.Transform, "AD", 36, HouseLook.Ink);
        _label = Widgets.Label(t, Prefix + "_Label", Kind == AdScreenKind.Rewarded ? "REWARDED VIDEO" : "FROM THE MAKERS OF DERVALO",
            34, new Color(1, 1, 1, 0.8f), 0, 0, 164, 40, 900, 60, TextAnchor.MiddleLeft, bold: true);

        _close = Widgets.Button(t, Prefix + "_Close", "X", new Color(1, 1, 1, 0.16f), 1, 0, -40, 34, 88, 88, 44, Color.White);
        _closeImage = _close.GetComponent<Image>()!;
        _closeImage.Shape = ImageShape.Circle;
        _closeImage.OutlineColor = new Color(1, 1, 1, 0.55f);
        _closeImage.OutlineWidth = 3;
        _closeCaption = _close.GameObject.FindDescendant("Text")!.GetComponent<Text>()!;
        _close.OnClick(CloseControl, "close");

        _stage = Widgets.Box(t, Prefix + "_Stage", HouseLook.Ink, 0.5f, 0.5f, 0, 0, StageWidth, StageHeight, radius: 28);
        _stage.ClipChildren = true;
        _stage.OutlineColor = HouseLook.Outline;
        _stage.OutlineWidth = 4;
        _stage.RaycastTarget = false;

        _title = HouseLook.Bold(t, Prefix + "_Title", "", 84, Color.White, 0.5f, 0.5f, 0, 0, 700, 210);
        _tagline = Widgets.Label(t, Prefix + "_Tagline", "", 38, new Color(1, 1, 1, 0.86f), 0.5f, 0.5f, 0, 0, 640, 200);
        _action = Widgets.Button(t, Prefix + "_Action", "", HouseLook.Teal, 0.5f, 0.5f, 0, 0, 560, 120, 44, HouseLook.Ink, radius: 30);
        var actionImage = _action.GetComponent<Image>()!;
        actionImage.OutlineColor = HouseLook.Outline;
        actionImage.OutlineWidth = 3;
        _actionCaption = _action.GameObject.FindDescendant("Text")!.GetComponent<Text>()!;
        _action.OnClick(PressAction, "ad action");

        _paused = Widgets.Box(t, Prefix + "_Paused", new Color(0, 0, 0, 0.72f), 0.5f, 0.5f, 0, 0, 380, 120, radius: 60);
        _paused.RaycastTarget = false;
        Widgets.Caption(_paused.Transform, "PAUSED", 48, Color.White);
        _paused.GameObject.SetActive(false);

        if (Kind == AdScreenKind.Rewarded)
        {
            _countdown = Widgets.Box(t, Prefix + "_Countdown", new Color(1, 1, 1, 0.14f), 1, 0, -156, 40, 400, 76, radius: 38);
            _countdown.RaycastTarget = false;
            _countdownCaption = Widgets.Caption(_countdown.Transform, "", 36, Color.White);
            _track = Widgets.Box(t, Prefix + "_Progress", new Color(1, 1, 1, 0.16f), 0.5f, 1, 0, -36, 1840, 14, radius: 7);
            _track.RaycastTarget = false;
            _fill = Widgets.Box(_track.Transform, Prefix + "_ProgressFill", HouseLook.Sun, 0, 0.5f, 0, 0, 0, 14, radius: 7);
            _fill.RaycastTarget = false;
            BuildConfirm(t);
        }
        page.BackPressed += CloseControl;
        Arrange(portrait: false);
    }

    private void BuildConfirm(Transform t)
    {
        _confirm = Widgets.Overlay(t, Prefix + "_Confirm", new Color(0, 0, 0, 0.62f), active: false);
        _confirm.Modal = true;
        _confirm.BackPressed += Resume;
        var box = Widgets.Box(_confirm.Transform, Prefix + "_ConfirmBox", HouseLook.Panel, 0.5f, 0.5f, 0, 0, 980, 520, radius: 32);
        box.OutlineColor = HouseLook.Outline;
        box.OutlineWidth = 3;
        HouseLook.Bold(box.Transform, Prefix + "_ConfirmTitle", ConfirmTitle, 60, Color.White, 0.5f, 0, 0, 50, 900, 90);
        Widgets.Label(box.Transform, Prefix + "_ConfirmText", ConfirmText, 38, new Color(1, 1, 1, 0.86f), 0.5f, 0, 0, 160, 880, 130);
        var resume = Widgets.Button(box.Transform, Prefix + "_Resume", "RESUME", HouseLook.Teal, 0.5f, 0, -230, 340, 400, 120, 44, HouseLook.Ink, radius: 30);
        resume.OnClick(Resume, "resume");
        var stop = Widgets.Button(box.Transform, Prefix + "_CloseVideo", "CLOSE VIDEO", HouseLook.Coral, 0.5f, 0, 230, 340, 400, 120, 40, Color.White, radius: 30);
        stop.OnClick(() => CloseNow(early: true), "close video");
    }

    /// <summary>Places the page's parts for a wide window (the stage left of the words) or a tall one (the words beneath it).</summary>
    public void Arrange(bool portrait)
    {
        float sx = portrait ? 0 : -380, sy = portrait ? -330 : 10;
        _stage.Place(0.5f, 0.5f, sx, sy, StageWidth, StageHeight);
        _paused.Place(0.5f, 0.5f, sx, sy, 380, 120);
        // Upright, the words have the whole width and the window's height to spare: they are larger.
        _title.FontSize = portrait ? 100 : 84;
        _tagline.FontSize = portrait ? 46 : 38;
        if (portrait)
        {
            _title.Place(0.5f, 0.5f, 0, 170, 1000, 200);
            _tagline.Place(0.5f, 0.5f, 0, 380, 940, 200);
            _action.Element!.Place(0.5f, 0.5f, 0, 600, 640, 140);
        }
        else
        {
            _title.Place(0.5f, 0.5f, 560, -170, 680, 220);
            _tagline.Place(0.5f, 0.5f, 560, 20, 640, 200);
            _action.Element!.Place(0.5f, 0.5f, 560, 210, 560, 120);
        }
        if (Kind == AdScreenKind.Rewarded) _track.Place(0.5f, 1, 0, -36, portrait ? 1000 : 1840, 14);
    }

    /// <summary>Shows the page with <paramref name="promotion"/>; a video runs <paramref name="seconds"/>.</summary>
    public void Open(HousePromotion promotion, double seconds, int seed)
    {
        ClearContent();
        Promotion = promotion;
        Length = Remaining = seconds;
        Shown = 0;
        Ended = false;
        ActionClicked = false;
        _shownNumber = -1;
        _content = Widgets.Group(_stage.Transform, Prefix + "_Content");
        _player = promotion.Build(_content.Transform, StageWidth, StageHeight, seed);
        _title.Content = promotion.Title;
        _tagline.Content = promotion.Tagline;
        _actionCaption.Content = promotion.ActionCaption;
        _action.Interactable = true;
        _confirm?.GameObject.SetActive(false);
        IsOpen = true;
        _page.GameObject.SetActive(true);
        Refresh();
    }

    public void SetAppPaused(bool paused)
    {
        AppPaused = paused;
        if (IsOpen) Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        float dt = Clock.UnscaledDeltaTime;
        if (!AppPaused)
        {
            if (Kind == AdScreenKind.Rewarded)
            {
                if (!Ended && !Confirming)
                {
                    Remaining = Math.Max(0, Remaining - dt);
                    Shown += dt;
                    if (Remaining <= 0) { End(); return; }
                }
            }
            else Shown += dt;
        }
        Refresh();
    }

    /// <summary>The video is over: its reward is due, and the close control ends the page.</summary>
    public void RunToEnd()
    {
        if (!IsOpen || Kind != AdScreenKind.Rewarded || Ended) return;
        Remaining = 0;
        End();
    }

    private void End()
    {
        Ended = true;
        _confirm?.GameObject.SetActive(false);
        Refresh();
        VideoEnded?.Invoke();
    }

    private void CloseControl()
    {
        if (!IsOpen) return;
        switch (Kind)
        {
            case AdScreenKind.Rewarded when !Ended:
                _confirm!.GameObject.SetActive(true);
                Refresh();
                break;
            case AdScreenKind.Interstitial when !CanClose:
                break;
            default:
                CloseNow(early: false);
                break;
        }
    }

    private void Resume()
    {
        _confirm?.GameObject.SetActive(false);
        Refresh();
    }

    private void PressAction()
    {
        if (!IsOpen || ActionClicked || Promotion is null) return;
        ActionClicked = true;
        _actionCaption.Content = Promotion.WhereToFind;
        _action.Interactable = false;
        ActionPressed?.Invoke();
    }

    /// <summary>Closes the page; <paramref name="early"/> says a video was closed before its end.</summary>
    public void CloseNow(bool early)
    {
        if (!IsOpen) return;
        IsOpen = false;
        _confirm?.GameObject.SetActive(false);
        _page.GameObject.SetActive(false);
        ClearContent();
        Closed?.Invoke(early && !Ended);
    }

    private void ClearContent()
    {
        if (_content is not null && !_content.IsDestroyed) World.Destroy(_content);
        _content = null;
        _player = null;
    }

    private void Refresh()
    {
        _paused.GameObject.SetActive(AppPaused);
        if (_player is not null) _player.Paused = AppPaused || Confirming;
        switch (Kind)
        {
            case AdScreenKind.Rewarded:
            {
                int left = (int)Math.Ceiling(Remaining - 1e-9);
                if (Ended) _countdownCaption.Content = Earned;
                else if (left != _shownNumber) _countdownCaption.Content = "REWARD IN " + left.ToString(CultureInfo.InvariantCulture);
                _shownNumber = Ended ? -2 : left;
                float done = Length <= 0 ? 1f : (float)Math.Clamp(1 - Remaining / Length, 0, 1);
                _fill.Size = new Vector2(_track.Size.X * done, _fill.Size.Y);
                _countdown.Color = Ended ? HouseLook.Teal : new Color(1, 1, 1, 0.14f);
                _countdownCaption.Color = Ended ? HouseLook.Ink : Color.White;
                // Once the reward is earned, the way out stands out.
                _closeImage.Color = Ended ? HouseLook.Sun : new Color(1, 1, 1, 0.16f);
                _closeCaption.Color = Ended ? HouseLook.Ink : Color.White;
                break;
            }
            case AdScreenKind.Interstitial:
            {
                // The close control counts down the seconds before it works, then shows its cross.
                int wait = CanClose ? 0 : Math.Max(1, (int)Math.Ceiling(InterstitialCloseDelay - Shown - 1e-9));
                _close.Interactable = CanClose;
                if (wait != _shownNumber) _closeCaption.Content = wait == 0 ? "X" : wait.ToString(CultureInfo.InvariantCulture);
                _shownNumber = wait;
                break;
            }
        }
    }
}

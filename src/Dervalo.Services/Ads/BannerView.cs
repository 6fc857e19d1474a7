using Dervalo.Engine;
using Dervalo.Engine.Services;
using Dervalo.Engine.UI;

namespace Dervalo.Services.Ads;

/// <summary>
/// The banner, <c>AdBanner</c>: a strip at the top (or bottom) of the window holding a promotion's
/// small scene, its title and line, and an action chip; a click anywhere on it opens the
/// promotion's full screen. Its size is the banner size in points, three reference pixels to the
/// point, on a canvas that scales as the game's own pages do, so the plain banner (320x50) is 960 by
/// 150 reference pixels: half a 1280-pixel-wide window, most of a narrow upright one.
/// </summary>
internal sealed class BannerView : Component
{
    public const float PixelsPerPoint = 3;
    public const string ObjectName = "AdBanner";

    private Image _box = null!;
    private GameObject? _content;

    public BannerSize Size { get; private set; }
    public BannerPosition Position { get; private set; }
    public HousePromotion? Promotion { get; private set; }
    public Action? Clicked;

    public static BannerView Build(Transform canvas)
    {
        var box = Widgets.Box(canvas, ObjectName, HouseLook.Panel, 0.5f, 0, 0, 0, 960, 150, radius: 18);
        box.OutlineColor = HouseLook.Outline;
        box.OutlineWidth = 3;
        box.ClipChildren = true;
        box.GameObject.SetActive(false);
        var view = new BannerView { _box = box };
        box.GameObject.AddComponent(view);
        box.GameObject.AddComponent<Button>().OnClick(() => view.Clicked?.Invoke(), "banner");
        return view;
    }

    /// <summary>The banner's size in reference pixels; a smart banner's width is the whole window's.</summary>
    public static (float W, float H) PointsOf(BannerSize size) => size switch
    {
        BannerSize.Large => (320, 90),
        BannerSize.Rectangle => (300, 250),
        BannerSize.Smart => (0, 50),
        _ => (320, 50),
    };

    /// <summary>Shows <paramref name="promotion"/> at the size and position given.</summary>
    public void Fill(BannerSize size, BannerPosition position, HousePromotion promotion, int seed)
    {
        Size = size;
        Position = position;
        Promotion = promotion;
        var (pw, ph) = PointsOf(size);
        float w = pw * PixelsPerPoint, h = ph * PixelsPerPoint;
        float ay = position == BannerPosition.Top ? 0 : 1;
        if (size == BannerSize.Smart)
        {
            _box.AnchorMin = new System.Numerics.Vector2(0, ay);
            _box.AnchorMax = new System.Numerics.Vector2(1, ay);
            _box.Pivot = new System.Numerics.Vector2(0.5f, ay);
            _box.Position = System.Numerics.Vector2.Zero;
            _box.Size = new System.Numerics.Vector2(0, h);
        }
        else _box.Place(0.5f, ay, 0, 0, w, h);
        _box.CornerRadius = size == BannerSize.Smart ? 0 : 18;

        if (_content is not null && !_content.IsDestroyed) World.Destroy(_content);
        _content = Widgets.Group(_box.Transform, "AdBanner_Content");
        var t = _content.Transform;
        if (size == BannerSize.Rectangle) Tall(t, promotion, w, h, seed);
        else Strip(t, promotion, h, seed);
    }

    // A strip: the scene in a square at the left, the words beside it, the action at the right.
    private static void Strip(Transform t, HousePromotion promotion, float h, int seed)
    {
        float pad = h * 0.1f, side = h - 2 * pad;
        var icon = Widgets.Group(t, "AdBanner_Icon");
        icon.GetComponent<UIElement>()!.Place(0, 0, pad, pad, side, side);
        promotion.Build(icon.Transform, side, side, seed);
        Badge(t, pad * 0.6f, pad * 0.6f, h);
        float textX = pad * 2 + side;
        HouseLook.Bold(t, "AdBanner_Title", promotion.Title, h * 0.3f, Color.White, 0, 0, textX, pad * 0.6f, 500, h * 0.46f, TextAnchor.MiddleLeft);
        Widgets.Label(t, "AdBanner_Line", promotion.BannerLine, h * 0.21f, new Color(1, 1, 1, 0.85f), 0, 0, textX, h * 0.5f, 500, h * 0.4f, TextAnchor.MiddleLeft);
        Chip(t, promotion, 1, 0.5f, -pad, 0, h * 1.45f, h * 0.58f, h * 0.24f);
    }

    // A rectangle: the scene across the top, the words and the action beneath.
    private static void Tall(Transform t, HousePromotion promotion, float w, float h, int seed)
    {
        float pad = 24, sceneH = h * 0.56f;
        var scene = Widgets.Group(t, "AdBanner_Icon");
        scene.GetComponent<UIElement>()!.Place(0, 0, pad, pad, w - 2 * pad, sceneH);
        promotion.Build(scene.Transform, w - 2 * pad, sceneH, seed);
        Badge(t, pad * 1.4f, pad * 1.4f, 150);
        HouseLook.Bold(t, "AdBanner_Title", promotion.Title, 60, Color.White, 0.5f, 0, 0, sceneH + pad * 1.5f, w - 2 * pad, 80);
        Widgets.Label(t, "AdBanner_Line", promotion.BannerLine, 38, new Color(1, 1, 1, 0.85f), 0.5f, 0, 0, sceneH + pad * 1.5f + 80, w - 2 * pad, 60);
        Chip(t, promotion, 0.5f, 1, 0, -pad, 360, 90, 40);
    }

    private static void Badge(Transform t, float x, float y, float h)
    {
        var badge = Widgets.Box(t, "AdBanner_Badge", HouseLook.Sun, 0, 0, x, y, h * 0.32f, h * 0.2f, radius: h * 0.05f);
        badge.RaycastTarget = false;
        Widgets.Caption(badge.Transform, "AD", h * 0.14f, HouseLook.Ink);
    }

    private static void Chip(Transform t, HousePromotion promotion, float ax, float ay, float x, float y, float w, float h, float font)
    {
        var chip = Widgets.Box(t, "AdBanner_Action", HouseLook.Teal, ax, ay, x, y, w, h, radius: h / 2);
        chip.RaycastTarget = false;
        Widgets.Caption(chip.Transform, promotion.ActionCaption, font, HouseLook.Ink);
    }

    public bool Visible
    {
        get => _box.GameObject.ActiveSelf;
        set => _box.GameObject.SetActive(value);
    }
}

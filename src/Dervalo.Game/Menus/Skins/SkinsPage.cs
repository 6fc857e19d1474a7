using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus;
using Dervalo.Game.Play.Runner;
using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Skins;

/// <summary>
/// The skins page: a card on the left with the shown skin's name, number, unlock text, its level's
/// picture and padlock and the choose button; paging arrows either side of the character, who turns on
/// a stand at the maze entrance while the camera looks at it from close by.
/// </summary>
public static class SkinsPage
{
    /// <summary>Where the camera looks at the stand from, and at which point (left of the character, so it
    /// stands clear of the card).</summary>
    public static readonly Vector3 StandCameraPosition = new(-1.05f, 1.45f, 5.0f);
    public static readonly Vector3 StandCameraTarget = new(-1.05f, 1.0f, 1.2f);

    public static void Build(Scene scene, Transform canvas, GUIController gui)
    {
        var rig = BuildStage(scene);
        var layout = BuildPanel(canvas, gui);
        rig.standRoom = layout.RoomAboveCard;
        rig.standBand = layout.BandBesideCard;
    }

    private static MenuCameraRig BuildStage(Scene scene)
    {
        var camGo = scene.FindAny("Main Camera") ?? throw new InvalidOperationException("the menu has no main camera");
        var rig = camGo.AddComponent<MenuCameraRig>();
        var home = camGo.Transform.Position;
        var homeTarget = home + camGo.Transform.Forward * 6f;
        rig.Setup(home, homeTarget, StandCameraPosition, StandCameraTarget);

        var character = scene.FindAny("Character") ?? throw new InvalidOperationException("the menu has no character");
        rig.subject = character.Transform.Position + new Vector3(0, 1.2f, 0);
        // A low round stand; the character steps up onto it.
        var stand = new MeshBuilder();
        stand.Cylinder(Vector3.Zero, 0.62f, 0.7f, 0.16f, 28);
        stand.VertexColor = new Color(1f, 0.82f, 0.19f);
        stand.Cylinder(new Vector3(0, 0.16f, 0), 0.64f, 0.64f, 0.03f, 28);
        var standGo = scene.CreateWithMesh("SkinStand", stand.Build("skin_stand"), new Material("stand", Color.White) { Texture = Textures.Stone });
        standGo.Transform.Position = character.Transform.Position;
        foreach (var child in character.Transform.Children) child.LocalPosition += new Vector3(0, 0.19f, 0);
        character.AddComponent<SkinStand>().rig = rig;
        return rig;
    }

    /// <summary>
    /// The page: a card on the left (title, the skin's name, number and unlock terms, the picture of the
    /// level that unlocks it, the padlocks and the buttons) and the paging arrows either side of the
    /// character on its stand.
    /// </summary>
    private static SkinsArrowsClearOfCard BuildPanel(Transform canvas, GUIController gui)
    {
        var panel = Ui.Group(canvas, "Panel_Skins", active: false);
        gui.Panel_Skins = panel;

        var group = new GameObject("Skins_OBJs_to_Control", panel.Transform);
        group.AddComponent<UIElement>().Place(0, 0.5f, 60, 0, 740, 1000);
        gui.Skins_OBJs_to_Control = group;
        // Opaque: the card spans sky, hedge and grass, and their edges would show through as bands.
        var card = Ui.Box(group.Transform, "SkinsCard", Ui.PanelFill with { A = 1f }, 0.5f, 0.5f, 0, 0, 740, 1000);
        var c = card.Transform;
        AddCardTexts(c, gui);
        gui.Skins_Image_lvl = AddLevelPictures(c);
        AddCardButtons(c, gui);

        var (left, right) = AddPagingArrows(panel.Transform, gui);
        var keepClear = panel.AddComponent<SkinsArrowsClearOfCard>();
        keepClear.Attach(group.GetComponent<UIElement>()!, left, right);
        return keepClear;
    }

    private static void AddCardTexts(Transform c, GUIController gui)
    {
        Ui.Label(c, "SkinsTitle", "SKINS", 34, new Color(1, 1, 1, 0.7f), 0.5f, 0, 0, 30, 600, 50, bold: true);
        gui.Skins_Name_TXT = Ui.Label(c, "Skins_Name_TXT", "MAZE", 70, Ui.Sun, 0.5f, 0, 0, 80, 700, 90, bold: true);
        gui.Skins_Name_TXT.ShadowColor = new Color(0, 0, 0, 0.4f);
        gui.Skins_Number_TXT = Ui.Label(c, "Skins_Number_TXT", "1/10", 38, Color.White, 0.5f, 0, 0, 170, 400, 50);
        gui.Skins_Unlockterms_TXT = Ui.Label(c, "Skins_Unlockterms_TXT", SkinsTable.UnlockedText, 36, Color.White, 0.5f, 0, 0, 230, 680, 150);
    }

    /// <summary>One picture per skin, hidden, of the level that unlocks it; skin 1 comes with no level and shows the first.</summary>
    private static GameObject?[] AddLevelPictures(Transform c)
    {
        var pictures = new GameObject?[CharacterModels.SkinCount];
        for (int i = 0; i < pictures.Length; i++)
        {
            int level = SkinsTable.Skins[i].UnlockLevelId ?? LevelCatalog.FirstLevelId;
            var pic = Ui.Box(c, "Skins_Image_lvl" + (i + 1), Color.White, 0.5f, 0, 0, 388, 420, 264, radius: 0);
            pic.Texture = LevelPicture(level);
            pic.RaycastTarget = false;
            string caption = PictureCaption(i + 1);
            var band = Ui.Box(pic.Transform, "Caption", new Color(0, 0, 0, 0.55f), 0.5f, 1, 0, 0, 420, 52, radius: 0, outline: false);
            band.RaycastTarget = false;
            Ui.Caption(band.Transform, caption, 30, Color.White);
            pic.GameObject.SetActive(false);
            pictures[i] = pic.GameObject;
        }
        return pictures;
    }

    /// <summary>The way to a locked skin's level, the padlocks, the choose button with its lock marker, and back.</summary>
    private static void AddCardButtons(Transform c, GUIController gui)
    {
        var toLevel = Ui.Button(c, "Skins_Unlock_Button", "PLAY THIS LEVEL", Ui.Sun, 0.5f, 0, 0, 664, 360, 60, 28, Ui.Ink, radius: 22);
        toLevel.Bind(gui, nameof(GUIController.OpenUnlockLevelPanel));
        toLevel.GameObject.SetActive(false);
        gui.Skins_Unlock_Button = toLevel.GameObject;
        gui.Skins_isLocked = Padlock(c, "Skins_isLocked", open: false);
        gui.Skins_isUnlocked = Padlock(c, "Skins_isUnlocked", open: true);

        var choose = Ui.Button(c, "Skins_Play_Button", "CHOOSE", gui.skins_activeButtonColor, 0.5f, 1, 0, -140, 460, 110, 50, Ui.Ink);
        // The tint is the button's state, so no fixed gradient may mix into it.
        choose.GetComponent<Image>()!.BottomColor = null;
        choose.Bind(gui, nameof(GUIController.Skins_Select_and_Play));
        gui.Skins_Play_Button = choose.GameObject;
        var marker = LockIcon(choose.Transform, "Skins_isLocked_IMG", open: false, 0, 0.5f, 26, 0, 0.75f);
        marker.SetActive(false);
        gui.Skins_isLocked_IMG = marker;

        Ui.Button(c, "Exit_Skins", "BACK", Ui.Coral, 0.5f, 1, 0, -36, 300, 90, 38).Bind(gui, nameof(GUIController.Exit_Skins));
    }

    /// <summary>The paging arrows either side of the character on its stand.</summary>
    private static (UIElement Left, UIElement Right) AddPagingArrows(Transform p, GUIController gui)
    {
        var left = Ui.Button(p, "skins_button_left_OBJ", "<", Ui.Purple, 0.5f, 0.5f, 40, 0, 130, 130, 80, radius: 65);
        left.Bind(gui, nameof(GUIController.Skins_Previous));
        var right = Ui.Button(p, "skins_button_right_OBJ", ">", Ui.Purple, 0.5f, 0.5f, 640, 0, 130, 130, 80, radius: 65);
        right.Bind(gui, nameof(GUIController.Skins_Next));
        // The arrow keys page through the skins, wherever the ring is.
        left.Shortcut = Key.Left;
        right.Shortcut = Key.Right;
        gui.skins_button_left_OBJ = left.GameObject;
        gui.skins_button_right_OBJ = right.GameObject;
        return (left.Element!, right.Element!);
    }

    /// <summary>
    /// The words under a skin's level picture: the level as its unlock terms name it ("LEVEL 2: GOLD",
    /// "LEVEL: BIRTHDAY"), so the picture and the terms above it never disagree. Skin 1 has no terms;
    /// its picture is never shown, and is captioned with the first level.
    /// </summary>
    public static string PictureCaption(int skin)
    {
        const string Lead = "finish ";
        var terms = SkinsTable.Get(skin)?.UnlockText;
        int at = terms?.IndexOf(Lead, StringComparison.Ordinal) ?? -1;
        if (terms is null || at < 0) return LevelCatalog.Get(LevelCatalog.FirstLevelId).ShownNames[0].ToUpperInvariant();
        return WithoutTags(terms[(at + Lead.Length)..]).Trim().ToUpperInvariant();
    }

    /// <summary>
    /// The text with every tag (from a '&lt;' to the next '&gt;') taken out. A plain loop, not a
    /// regular expression: this runs while the menu is built, and a regular expression would bring
    /// its library and compiler into the start-up (about 1.8 MiB of the peak) for one short caption.
    /// </summary>
    private static string WithoutTags(string text)
    {
        var kept = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && text.IndexOf('>', i + 1) is int close and > 0) { i = close; continue; }
            kept.Append(text[i]);
        }
        return kept.ToString();
    }

    /// <summary>The padlock at the corner of the level picture, with a word under it.</summary>
    private static GameObject Padlock(Transform card, string name, bool open)
    {
        var holder = new GameObject(name, card);
        holder.AddComponent<UIElement>().Place(0.5f, 0, 190, 356, 150, 170);
        LockIcon(holder.Transform, "Icon", open, 0.5f, 0, 0, 0, 1f);
        // The word sits over the picture, whose colours can be as light as the word: a dark pill keeps it readable.
        var pill = Ui.Box(holder.Transform, "WordBack", new Color(0.06f, 0.05f, 0.14f, 0.85f), 0.5f, 1, 0, 0, 132, 36, radius: 18, outline: false);
        pill.RaycastTarget = false;
        var word = Ui.Label(holder.Transform, "Word", open ? "OPEN" : "LOCKED", 26, open ? Ui.Teal : Ui.Coral, 0.5f, 1, 0, 0, 150, 36, bold: true);
        word.ShadowColor = new Color(0, 0, 0, 0.6f);
        holder.SetActive(false);
        return holder;
    }

    /// <summary>A padlock drawn from shapes: a shackle ring above a body; an open one has its shackle lifted aside.</summary>
    private static GameObject LockIcon(Transform parent, string name, bool open, float ax, float ay, float x, float y, float scale)
    {
        var icon = new GameObject(name, parent);
        icon.AddComponent<UIElement>().Place(ax, ay, x, y, 110 * scale, 130 * scale);
        var metal = open ? Ui.Teal : new Color(1f, 0.82f, 0.19f);
        var shackle = new GameObject("Shackle", icon.Transform).AddComponent<Image>();
        shackle.Place(0.5f, 0, open ? 22 * scale : 0, open ? -12 * scale : 0, 70 * scale, 80 * scale);
        shackle.Shape = ImageShape.Circle;
        shackle.Color = Color.Clear;
        shackle.OutlineColor = metal;
        shackle.OutlineWidth = 13 * scale;
        shackle.RaycastTarget = false;
        var body = new GameObject("Body", icon.Transform).AddComponent<Image>();
        body.Place(0.5f, 1, 0, 0, 110 * scale, 80 * scale);
        body.Shape = ImageShape.Rounded;
        body.CornerRadius = 14 * scale;
        body.Color = metal;
        body.OutlineColor = new Color(0, 0, 0, 0.45f);
        body.OutlineWidth = 3;
        body.RaycastTarget = false;
        var hole = new GameObject("Keyhole", body.Transform).AddComponent<Image>();
        hole.Place(0.5f, 0.5f, 0, 0, 20 * scale, 30 * scale);
        hole.Shape = ImageShape.Rounded;
        hole.CornerRadius = 8 * scale;
        hole.Color = Ui.Ink;
        hole.RaycastTarget = false;
        return icon;
    }

    private readonly record struct Palette(Color Floor, Color Wall, Color Sky);

    /// <summary>A level's picture: a maze seen from above in the level's colours, under its sky.</summary>
    public static Texture2D LevelPicture(int levelId) => Pictures[levelId].Value;

    private static readonly Lazy<Texture2D>[] Pictures =
        Enumerable.Range(0, LevelCatalog.Levels.Length).Select(id => new Lazy<Texture2D>(() => PaintLevel(id))).ToArray();

    private static Palette PaletteOf(int id) => id switch
    {
        2 => new(new Color(0.93f, 0.8f, 0.52f), new Color(0.78f, 0.5f, 0.25f), new Color(0.98f, 0.72f, 0.35f)),
        3 => new(new Color(0.32f, 0.42f, 0.5f), new Color(0.2f, 0.38f, 0.3f), new Color(0.45f, 0.52f, 0.62f)),
        4 => new(new Color(0.55f, 0.75f, 0.4f), new Color(0.15f, 0.45f, 0.2f), new Color(0.5f, 0.75f, 0.95f)),
        5 => new(new Color(0.3f, 0.22f, 0.2f), new Color(0.15f, 0.1f, 0.1f), new Color(0.95f, 0.35f, 0.1f)),
        6 => new(new Color(1f, 0.85f, 0.9f), new Color(0.95f, 0.35f, 0.6f), new Color(0.6f, 0.85f, 1f)),
        9 => new(new Color(0.35f, 0.3f, 0.2f), new Color(1f, 0.8f, 0.1f), new Color(0.4f, 0.3f, 0.15f)),
        10 => new(new Color(0.75f, 0.9f, 0.95f), new Color(0.55f, 0.8f, 0.95f), new Color(0.9f, 0.97f, 1f)),
        11 => new(new Color(0.85f, 0.88f, 0.9f), new Color(0.3f, 0.45f, 0.6f), new Color(0.6f, 0.9f, 0.8f)),
        12 => new(new Color(0.12f, 0.1f, 0.25f), new Color(0.5f, 0.85f, 1f), new Color(0.05f, 0.03f, 0.15f)),
        _ => new(new Color(0.4f, 0.65f, 0.3f), new Color(0.12f, 0.38f, 0.15f), new Color(0.5f, 0.7f, 0.95f)),
    };

    private static Texture2D PaintLevel(int id)
    {
        const int W = 92, H = 58, Cell = 6, Top = 10;
        var pal = PaletteOf(id);
        var rng = new GameRandom(1000 + id);
        var px = new byte[W * H * 4];
        void Put(int x, int y, Color col)
        {
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            int i = (y * W + x) * 4;
            px[i] = col.R8; px[i + 1] = col.G8; px[i + 2] = col.B8; px[i + 3] = 255;
        }
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                Put(x, y, y < Top ? Color.Lerp(pal.Sky, Color.White, y / (float)Top * 0.3f) : Color.Lerp(pal.Floor, Color.Black, rng.Value * 0.08f));
        // A small maze: every wall of a grid drawn, then the binary-tree rule opens each cell north or east.
        int cols = (W - 2) / Cell, rows = (H - Top - 2) / Cell;
        for (int r = 0; r <= rows; r++)
            for (int x = 1; x <= 1 + cols * Cell; x++) Put(x, Top + 1 + r * Cell, pal.Wall);
        for (int col = 0; col <= cols; col++)
            for (int y = Top + 1; y <= Top + 1 + rows * Cell; y++) Put(1 + col * Cell, y, pal.Wall);
        for (int r = 0; r < rows; r++)
            for (int col = 0; col < cols; col++)
            {
                int x0 = 1 + col * Cell, y0 = Top + 1 + r * Cell;
                bool north = r == 0 ? false : col == cols - 1 || rng.Value < 0.5f;
                if (r == 0 && col == cols - 1) continue;
                for (int k = 1; k < Cell; k++)
                {
                    if (north) Put(x0 + k, y0, pal.Floor);
                    else Put(x0 + Cell, y0 + k, pal.Floor);
                }
            }
        return new Texture2D("level_picture_" + id, W, H, px, TextureFilter.Point);
    }
}

/// <summary>
/// Keeps the skins page's card, its paging arrows and the runner on the stand clear of each other.
/// <para>
/// In a landscape window the card hangs from the window's left edge and the arrows from its centre,
/// either side of the runner; on a window nearer square than 16:9 the card reaches the left arrow, and
/// the arrows then step right just far enough to clear it, keeping their distance from each other and
/// staying inside the window.
/// </para>
/// <para>
/// A window taller than wide has no room beside the card: the card covered half the runner. There
/// the card stands at the bottom centre instead, the room above it is the runner's (the menu camera
/// frames the stand there, through <see cref="RoomAboveCard"/>), and the arrows stand at that room's
/// middle height by the window's sides.
/// </para>
/// </summary>
public sealed class SkinsArrowsClearOfCard : Component
{
    /// <summary>Layout units kept free between the card and the left arrow, and between the right arrow and the window's edge.</summary>
    public const float Gap = 16f;
    /// <summary>Layout units between a portrait window's bottom edge and the card.</summary>
    public const float PortraitMargin = 30f;

    private UIElement? group, left, right;
    private Vector2 _leftHome, _rightHome, _groupHome, _groupAnchor, _groupPivot;
    /// <summary>The x this placed the card at; what the card's x has gained since (the wide-screen
    /// shift of the control group) is kept in either arrangement.</summary>
    private float _placedX;
    private Canvas? _canvas;

    /// <summary>Whether a window of this size gets the portrait arrangement.</summary>
    public static bool IsPortrait(int width, int height) => width < height;

    /// <summary>The card's group and the two arrows, where the page built them (the landscape arrangement).</summary>
    public void Attach(UIElement cardGroup, UIElement leftArrow, UIElement rightArrow)
    {
        group = cardGroup; left = leftArrow; right = rightArrow;
        _leftHome = left.Position; _rightHome = right.Position;
        _groupHome = group.Position; _groupAnchor = group.AnchorMin; _groupPivot = group.Pivot;
        _placedX = _groupHome.X;
    }

    protected override void OnEnable() => _canvas = Ui.CanvasOf(Transform);

    /// <summary>
    /// In a portrait window, the part of its height from the top (0..1) that the card leaves free for
    /// the runner; null in a landscape one. Asked by the camera while the page is still hidden.
    /// </summary>
    public float? RoomAboveCard(int width, int height)
    {
        if (!IsPortrait(width, height) || group is null || height <= 0) return null;
        var canvas = _canvas ?? Ui.CanvasOf(Transform);
        if (canvas is null) return null;
        float scale = canvas.ComputeScale(width, height);
        return MathUtil.Clamp01(1f - CardBand(group) * scale / height);
    }

    /// <summary>
    /// In a landscape window nearer square than 16:9, the band (left and right edges in pixels) between
    /// the left arrow beside the card and the right arrow at the window's edge, where the runner is
    /// framed; null in a portrait window or a wider one, where the view as aimed leaves it room.
    /// </summary>
    public (float Left, float Right)? BandBesideCard(int width, int height)
    {
        if (IsPortrait(width, height) || group is null || left is null || right is null || height <= 0 || width / (float)height >= 16f / 9f - 0.01f) return null;
        var canvas = _canvas ?? Ui.CanvasOf(Transform);
        if (canvas is null) return null;
        float scale = canvas.ComputeScale(width, height);
        float cardRight = (_groupHome.X + group.Size.X) * scale;
        return (cardRight + (2 * Gap + left.Size.X) * scale, width - (2 * Gap + right.Size.X) * scale);
    }

    /// <summary>The card and the free lines under and over it, in layout units.</summary>
    private static float CardBand(UIElement group) => PortraitMargin + group.Size.Y + Gap;

    protected override void LateUpdate()
    {
        if (group is null || left is null || right is null) return;
        var canvas = _canvas;
        if (canvas is null) return;
        int width = World.Screen.Width, height = World.Screen.Height;
        float scale = canvas.ComputeScale(width, height);
        float half = width / scale / 2f;
        float shifted = group.Position.X - _placedX;
        if (IsPortrait(width, height))
        {
            group.AnchorMin = group.AnchorMax = group.Pivot = new Vector2(0.5f, 1f);
            _placedX = 0;
            group.Position = new Vector2(_placedX + shifted, -PortraitMargin);
            // The arrows' y counts from the window's middle.
            float roomMiddle = (height / scale - CardBand(group)) / 2f - height / scale / 2f;
            left.Position = new Vector2(-half + Gap + left.Size.X / 2f, roomMiddle);
            right.Position = new Vector2(half - Gap - right.Size.X / 2f, roomMiddle);
            return;
        }
        group.AnchorMin = group.AnchorMax = _groupAnchor;
        group.Pivot = _groupPivot;
        _placedX = _groupHome.X;
        group.Position = new Vector2(_placedX + shifted, _groupHome.Y);
        float cardRight = group.Position.X + group.Size.X - half;
        // A window nearer square leaves a little less than two arrows and three full gaps beside the
        // card; the gaps give way first, so the arrows never ride over each other.
        float room = half - cardRight;
        float gap = MathF.Max(0f, MathF.Min(Gap, (room - left.Size.X - right.Size.X) / 3f));
        float step = MathF.Max(0f, cardRight + gap + left.Size.X / 2f - _leftHome.X);
        left.Position = new Vector2(_leftHome.X + step, _leftHome.Y);
        right.Position = new Vector2(MathF.Min(_rightHome.X + step, half - gap - right.Size.X / 2f), _rightHome.Y);
    }
}

using System.Globalization;
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Menus.LevelSelect;

/// <summary>
/// The level select's three pages and the pages that stand in for them: season 1 with the two special
/// mazes, season 2 with the random maze, the player's journey; the random-maze difficulties, the
/// Blockwend gate, the locked-level panels and the first-time controls question.
/// </summary>
public static class LevelSelectPages
{
    private const float MaxW = 1500, MaxH = 900;
    private static readonly Color Season1 = new(0.1f, 0.62f, 0.5f);
    private static readonly Color Season2 = new(0.22f, 0.42f, 0.95f);
    private static readonly Color Special = new(0.85f, 0.5f, 0.05f);

    public static void Build(Transform canvas, GUIController gui)
    {
        BuildPage1(canvas, gui);
        BuildPage2(canvas, gui);
        BuildPage3(canvas, gui);
        BuildRandom(canvas, gui);
        BuildBlockwend(canvas, gui);
    }

    /// <summary>
    /// The unlock offer, its refusal and the controls question. They open over the skins page as well
    /// as over the level pages (a video watched from the skins page asks a new player for the controls),
    /// so the menu builds them after both: a later panel lies over an earlier one.
    /// </summary>
    public static void BuildOverPages(Transform canvas, GUIController gui)
    {
        BuildUnlockPanels(canvas, gui);
        BuildControls(canvas, gui);
    }

    /// <summary>One of the level-select pages, hidden, with its heading; returns the box its content goes in.</summary>
    private static Transform HeadedPage(Transform canvas, string name, string title, string note, out GameObject page)
    {
        var (p, box) = Ui.Page(canvas, name, MaxW, MaxH);
        page = p.GameObject;
        Heading(box.Transform, title, note);
        return box.Transform;
    }

    private static void BuildPage1(Transform canvas, GUIController gui)
    {
        var t = HeadedPage(canvas, "Panel_ChooseLevel1", "SEASON 1", "Finish a maze to open the next one.", out var page);
        gui.Panel_ChooseLevel1 = page;
        foreach (var level in LevelCatalog.InSeason(1)) Card(t, gui, level.Id, level.Slot - 1, 5, 0.36f, Season1);
        Card(t, gui, LevelCatalog.BirthdayLevelId, 1, 4, 0.66f, Special);
        Card(t, gui, LevelCatalog.BlockwendLevelId, 2, 4, 0.66f, Special);
        gui.Text_UnlocksLeft1 = BottomBar(t, gui, "Text_UnlocksLeft1", left: false, right: true, "backArrowLevelPanel1", out gui.backArrowLevelPanel1);
    }

    private static void BuildPage2(Transform canvas, GUIController gui)
    {
        var t = HeadedPage(canvas, "Panel_ChooseLevel2", "SEASON 2", "Five new mazes, and a new one every time.", out var page);
        gui.Panel_ChooseLevel2 = page;
        foreach (var level in LevelCatalog.InSeason(2)) Card(t, gui, level.Id, level.Slot - 1, 5, 0.36f, Season2);
        var random = Ui.Button(t, "Open_Random", "", Ui.Coral, 0.5f, 0.66f, 0, 0, 0, 0);
        Ui.Column(random.GetComponent<Image>()!, 0.3f, 0.7f, 0.66f, 0, 190, 12);
        random.Bind(gui, nameof(GUIController.Open_Random));
        CardText(random.Transform, "RANDOM MAZE", "easy, medium or hard", Color.White, new Color(1, 1, 1, 0.85f));
        gui.Text_UnlocksLeft2 = BottomBar(t, gui, "Text_UnlocksLeft2", left: true, right: true, "backArrowLevelPanel2", out gui.backArrowLevelPanel2);
    }

    private static void BuildPage3(Transform canvas, GUIController gui)
    {
        var t = HeadedPage(canvas, "Panel_ChooseLevel3", "YOUR JOURNEY", "What you have run so far.", out var page);
        gui.Panel_ChooseLevel3 = page;
        gui.Journey_Finished_text = Stat(t, 0f, 0.5f, "MAZES FINISHED", "Journey_Finished_text");
        gui.Journey_Random_text = Stat(t, 0.5f, 1f, "RANDOM MAZES, TOTAL TIME", "Journey_Random_text");
        var tips = Ui.Label(t, "JourneyTips",
            "A locked maze opens for good once you finish the maze before it.\nYour best times are on the SCORES page.",
            30, new Color(1, 1, 1, 0.85f), 0.5f, 0.68f, 0, 0, 0, 110);
        Ui.Column(tips, 0.05f, 0.95f, 0.68f, 0, 110, 0);
        BottomBar(t, gui, null, left: true, right: false, "backArrowLevelPanel3", out gui.backArrowLevelPanel3);
    }

    private static void BuildRandom(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_Random", MaxW, MaxH);
        gui.Panel_Random = page.GameObject;
        var t = box.Transform;
        Heading(t, "RANDOM MAZE", "Pick a size, or run a maze by its code.");
        var difficulty = page.GameObject.AddComponent<setRandomMazeButton>();
        (string Op, string Name, string Size, Color Fill)[] levels =
        [
            (nameof(setRandomMazeButton.SetEasyMaze_Button), "EASY", "7 x 7", Ui.Teal),
            (nameof(setRandomMazeButton.SetMediumMaze_Button), "MEDIUM", "12 x 12", Ui.Sun),
            (nameof(setRandomMazeButton.SetHardMaze_Button), "HARD", "20 x 20", Ui.Coral),
        ];
        for (int i = 0; i < levels.Length; i++)
        {
            var (op, name, size, fill) = levels[i];
            var b = Ui.Button(t, op, "", fill, 0.5f, 0.5f, 0, 0, 0, 0);
            Ui.Column(b.GetComponent<Image>()!, i / 3f, (i + 1) / 3f, 0.34f, 0, 230, 24);
            // The difficulty first, then the one button that loads the random maze.
            b.Bind(difficulty, op).Bind(gui, nameof(GUIController.Level_random_button));
            CardText(b.Transform, name, size, Ui.Ink, new Color(Ui.Ink.R, Ui.Ink.G, Ui.Ink.B, 0.8f));
        }
        MazeCodeEntry.Build(page.GameObject, t, gui);
        Back(t, gui, nameof(GUIController.Exit_Random));
    }

    private static void BuildBlockwend(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_Blockwend", 1100, 600);
        gui.Panel_Blockwend = page.GameObject;
        var t = box.Transform;
        Heading(t, "BLOCKWEND", "");
        var body = Ui.Label(t, "BlockwendText", "Watch one video to open this maze for good.", 34, Color.White, 0.5f, 0.4f, 0, 0, 0, 120);
        Ui.Column(body, 0.05f, 0.95f, 0.4f, 0, 120, 0);
        // The video first: the keys ring it first.
        var watch = Ui.Button(t, "Open_Blockwend_VideoAd", "WATCH A VIDEO", Ui.Teal, 0.5f, 1, 0, 0, 0, 0, 40, Ui.Ink);
        Ui.Column(watch.GetComponent<Image>()!, 0.2f, 0.8f, 1, -190, 110, 0);
        watch.Bind(gui, nameof(GUIController.Open_Blockwend_VideoAd));
        Back(t, gui, nameof(GUIController.Exit_Blockwend));
    }

    private static void BuildUnlockPanels(Transform canvas, GUIController gui)
    {
        var (offer, offerBox) = Ui.Page(canvas, "Panel_UnlockLevel", 1000, 560);
        gui.Panel_UnlockLevel = offer.GameObject;
        Solid(offerBox);
        Heading(offerBox.Transform, "LOCKED MAZE", "");
        gui.UnlockLevelName_text = Ui.PopupLine(offerBox.Transform, "UnlockLevelName_text", "", 38, Color.White, 0.05f, 0.95f, 150, 56, bold: true);
        Ui.PopupLine(offerBox.Transform, "UnlockOfferText",
            "Watch a video to open it <COLOR=YELLOW>until you close the game</COLOR>,\nand run it straight away.", 32, new Color(1, 1, 1, 0.9f), 0.05f, 0.95f, 235, 100);
        gui.UnlockOfferLeft_text = Ui.PopupLine(offerBox.Transform, "UnlockOfferLeft_text", "", 28, Ui.Teal, 0.05f, 0.95f, 320, 44, bold: true);
        // The video first: the keys ring it first.
        Ui.PopupButton(offerBox.Transform, "ShowRewardedAd_UnlockLevel_Button", "WATCH A VIDEO", Ui.Teal, 0.5f, 1, 0.06f, 0.56f, -75, 110, 40,
            gui, nameof(GUIController.ShowRewardedAd_UnlockLevel_Button), Ui.Ink);
        Ui.PopupButton(offerBox.Transform, "ExitUnlockLevelPanel", "CLOSE", Ui.Coral, 0.5f, 1, 0.6f, 0.94f, -75, 110, 38, gui, nameof(GUIController.ExitUnlockLevelPanel));

        var (cap, capBox) = Ui.Page(canvas, "Panel_UnlockLevelCapExceeded", 1000, 560);
        gui.Panel_UnlockLevelCapExceeded = cap.GameObject;
        Solid(capBox);
        Heading(capBox.Transform, "LOCKED MAZE", "");
        gui.UnlockCapReason_text = Ui.PopupLine(capBox.Transform, "UnlockCapReason_text", "", 32, Color.White, 0.05f, 0.95f, 200, 100);
        Ui.PopupLine(capBox.Transform, "UnlockCapText", "Finish the maze before this one to open it for good.", 30, new Color(1, 1, 1, 0.8f), 0.05f, 0.95f, 290, 50);
        Ui.Button(capBox.Transform, "ExitUnlockLevelPanel", "OK", Ui.Teal, 0.5f, 1, 0, -40, 300, 90, 38, Ui.Ink).Bind(gui, nameof(GUIController.ExitUnlockLevelPanel));
    }

    private static void BuildControls(Transform canvas, GUIController gui)
    {
        var (page, box) = Ui.Page(canvas, "Panel_Controls", 1300, 820);
        gui.Panel_Controls = page.GameObject;
        var t = box.Transform;
        Heading(t, "HOW DO YOU STEER?", "Pick one now; SETTINGS changes it later.");
        (string Op, string Name, string How, Color Fill)[] schemes =
        [
            (nameof(GUIController.Controls_Joystick), "JOYSTICK", "W A S D, the arrow keys\nor a gamepad stick", Ui.Teal),
            (nameof(GUIController.Controls_Swipe), "SWIPE", "drag, or tap an arrow key,\nto turn; click to stop", Ui.Sun),
        ];
        for (int i = 0; i < schemes.Length; i++)
        {
            var (op, name, how, fill) = schemes[i];
            var b = Ui.Button(t, "Panel_Controls_" + op, "", fill, 0.5f, 0.5f, 0, 0, 0, 0);
            Ui.Column(b.GetComponent<Image>()!, i / 2f, (i + 1) / 2f, 0.5f, 0, 300, 30);
            b.Bind(gui, op).Bind(gui, nameof(GUIController.Exit_Controls)).Bind(gui, nameof(GUIController.Choose_Level));
            CardText(b.Transform, name, how, Ui.Ink, new Color(Ui.Ink.R, Ui.Ink.G, Ui.Ink.B, 0.8f), nameSize: 56, subSize: 28);
        }
        Back(t, gui, nameof(GUIController.Exit_Controls_To_Levels));
    }

    // Pieces.

    /// <summary>
    /// A panel that opens over a level page, which stays up beneath it: its box is opaque, or the
    /// cards' numbers and names would show through the text laid over them.
    /// </summary>
    private static void Solid(Image box)
    {
        box.Color = new Color(box.Color.R, box.Color.G, box.Color.B, 1f);
        if (box.BottomColor is Color b) box.BottomColor = new Color(b.R, b.G, b.B, 1f);
    }

    private static void Heading(Transform box, string title, string subtitle)
    {
        var h = Ui.Label(box, "Title", title, 60, Ui.Sun, 0.5f, 0, 0, 30, 0, 80, bold: true);
        Ui.Column(h, 0.05f, 0.95f, 0, 75, 80, 0);
        if (subtitle.Length == 0) return;
        var s = Ui.Label(box, "Subtitle", subtitle, 30, new Color(1, 1, 1, 0.8f), 0.5f, 0, 0, 0, 0, 44);
        Ui.Column(s, 0.05f, 0.95f, 0, 138, 44, 0);
    }

    /// <summary>A level's card: white when open, grey when locked; lockable ones carry both padlocks.</summary>
    private static void Card(Transform box, GUIController gui, int id, int slot, int slots, float ay, Color accent)
    {
        var info = LevelCatalog.Get(id);
        // A button held in a field carries the field's name; the others are named after what they run.
        var b = Ui.Button(box, ButtonName(id), "", Color.White, 0.5f, ay, 0, 0, 0, 0);
        var img = b.GetComponent<Image>()!;
        img.BottomColor = null;
        // The card keeps its own colour under the pointer and the keys' ring: greyed, an open card
        // looked like a locked one. A bright frame says which card is the one in hand instead.
        b.HoverTint = Color.White;
        CardFocus.Add(b);
        if (slots == 5) Ui.Column(img, slot / 5f, (slot + 1) / 5f, ay, 0, 220, 12);
        else Ui.Column(img, slot / (float)slots, (slot + 1) / (float)slots, ay, 0, 190, 12);
        b.Bind(gui, info.MenuOperation);

        string name = info.Name;
        string number = id == LevelCatalog.BirthdayLevelId ? "B" : id == LevelCatalog.BlockwendLevelId ? "W" : info.Slot.ToString(CultureInfo.InvariantCulture);
        var n = Ui.Label(b.Transform, "Number", number, 84, accent, 0.5f, 0.4f, 0, 0, 0, 104, bold: true);
        Ui.Column(n, 0, 1, 0.4f, 0, 104, 6);
        var label = Ui.Label(b.Transform, "Name", name, 28, Ui.Ink, 0.5f, 0.8f, 0, 0, 0, 40, bold: true);
        Ui.Column(label, 0, 1, 0.8f, 0, 40, 6);

        if (info.UnlockNumber is not int unlock) return;
        var closed = Padlock(b.Transform, "PadlockClosed_Level" + unlock, shut: true);
        var open = Padlock(b.Transform, "PadlockOpen_Level" + unlock, shut: false);
        open.SetActive(false);
        SetLockable(gui, unlock, img, closed, open);
    }

    /// <summary>The name of a level's button on its page.</summary>
    public static string ButtonName(int id)
    {
        var info = LevelCatalog.Get(id);
        if (info.UnlockNumber is not int n) return info.MenuOperation;
        return "button_level_" + (n < 20 ? n + "s01" : (n - 20) + "s02");
    }

    private static void SetLockable(GUIController gui, int unlock, Image button, GameObject closed, GameObject open)
    {
        var f = typeof(GUIController);
        string suffix = unlock < 20 ? unlock + "s01" : (unlock - 20) + "s02";
        f.GetField("button_level_" + suffix)!.SetValue(gui, button);
        f.GetField("PadlockClosed_Level" + unlock)!.SetValue(gui, closed);
        f.GetField("PadlockOpen_Level" + unlock)!.SetValue(gui, open);
    }

    /// <summary>A drawn padlock in a card's corner: a shackle over a body; the open one's shackle is lifted.</summary>
    private static GameObject Padlock(Transform card, string name, bool shut)
    {
        var root = Ui.Group(card, name);
        var el = root.GetComponent<UIElement>()!;
        el.AnchorMin = el.AnchorMax = el.Pivot = new Vector2(1, 0);
        el.Position = new Vector2(-10, 10);
        el.Size = new Vector2(56, 64);
        var body = shut ? new Color(0.95f, 0.72f, 0.12f) : new Color(0.2f, 0.78f, 0.45f);
        var shackle = Ui.Box(root.Transform, "Shackle", Color.Clear, 0.5f, 0, shut ? 0 : 10, shut ? 2 : -10, 34, 40, 17, outline: false);
        shackle.OutlineColor = new Color(0.25f, 0.25f, 0.3f);
        shackle.OutlineWidth = 7;
        shackle.RaycastTarget = false;
        var lockBody = Ui.Box(root.Transform, "Body", body, 0.5f, 1, 0, 0, 56, 38, 8);
        lockBody.OutlineColor = new Color(0, 0, 0, 0.35f);
        lockBody.RaycastTarget = false;
        var hole = Ui.Box(lockBody.Transform, "Keyhole", new Color(0.1f, 0.1f, 0.15f), 0.5f, 0.5f, 0, 0, 10, 16, 5, outline: false);
        hole.RaycastTarget = false;
        var mark = Ui.Box(root.Transform, "PaletteMark", new Color(0.1f, 0.1f, 0.15f), 0, 0, -6, -6, 30, 30, 15, outline: false);
        mark.RaycastTarget = false;
        Ui.Caption(mark.Transform, shut ? "X" : "\u2713", 22, Color.White);
        mark.GameObject.SetActive(false);
        var palette = root.AddComponent<PadlockPalette>();
        palette.body = lockBody;
        palette.mark = mark.GameObject;
        palette.shut = shut;
        palette.usual = body;
        return root;
    }

    private static void CardText(Transform button, string name, string sub, Color nameColor, Color subColor, float nameSize = 48, float subSize = 26)
    {
        var n = Ui.Label(button, "Name", name, nameSize, nameColor, 0.5f, 0.38f, 0, 0, 0, nameSize * 1.3f, bold: true);
        Ui.Column(n, 0, 1, 0.38f, 0, nameSize * 1.3f, 8);
        var s = Ui.Label(button, "Detail", sub, subSize, subColor, 0.5f, 0.72f, 0, 0, 0, subSize * 2.6f, bold: true);
        Ui.Column(s, 0, 1, 0.72f, 0, subSize * 2.6f, 12);
    }

    /// <summary>
    /// Arrows, the way back to the start screen (<paramref name="menu"/>, which a watched skin trial
    /// takes away; each page's is named as the controller holds it), and the video unlocks left (the number is its own text, for the rewarded unlock to fill).
    /// </summary>
    private static Text? BottomBar(Transform box, GUIController gui, string? unlocksName, bool left, bool right, string menuName, out GameObject? menu)
    {
        if (left)
        {
            var l = Ui.Button(box, "Arrow_Left", "<  BACK PAGE", Ui.Purple, 0, 1, 0, 0, 0, 0, 30);
            Ui.Column(l.GetComponent<Image>()!, 0, 0.25f, 1, -75, 90, 24);
            l.Bind(gui, nameof(GUIController.Arrow_Left));
        }
        if (right)
        {
            var r = Ui.Button(box, "Arrow_Right", "NEXT PAGE  >", Ui.Purple, 1, 1, 0, 0, 0, 0, 30);
            Ui.Column(r.GetComponent<Image>()!, 0.75f, 1, 1, -75, 90, 24);
            r.Bind(gui, nameof(GUIController.Arrow_Right));
        }
        var back = Ui.Button(box, menuName, "MENU", Ui.Coral, 0.5f, 1, 0, 0, 0, 0, 32);
        Ui.Column(back.GetComponent<Image>()!, 0.4f, 0.6f, 1, -75, 90, 12);
        back.Bind(gui, nameof(GUIController.Exit_ChooseLevels));
        menu = back.GameObject;
        if (unlocksName is null) return null;
        var caption = Ui.Label(box, "UnlocksLeftLabel", "VIDEO UNLOCKS LEFT:", 28, new Color(1, 1, 1, 0.75f), 0.5f, 1, 0, 0, 0, 50, TextAnchor.MiddleRight, bold: true);
        Ui.Column(caption, 0.1f, 0.64f, 1, -160, 50, 6);
        var value = Ui.Label(box, unlocksName, "3", 40, Ui.Sun, 0.5f, 1, 0, 0, 0, 50, TextAnchor.MiddleLeft, bold: true);
        Ui.Column(value, 0.64f, 0.9f, 1, -160, 50, 6);
        return value;
    }

    private static Text Stat(Transform box, float x0, float x1, string label, string valueName)
    {
        var l = Ui.Label(box, "StatLabel", label, 30, new Color(1, 1, 1, 0.8f), 0.5f, 0.32f, 0, 0, 0, 44, bold: true);
        Ui.Column(l, x0, x1, 0.3f, 0, 44, 20);
        var v = Ui.Label(box, valueName, "", 96, Ui.Teal, 0.5f, 0.45f, 0, 0, 0, 120, bold: true);
        Ui.Column(v, x0, x1, 0.45f, 0, 120, 20);
        return v;
    }

    private static void Back(Transform box, GUIController gui, string operation)
    {
        var b = Ui.Button(box, operation, "BACK", Ui.Coral, 0.5f, 1, 0, 0, 0, 0, 34);
        Ui.Column(b.GetComponent<Image>()!, 0.38f, 0.62f, 1, -75, 90, 12);
        b.Bind(gui, operation);
    }
}

/// <summary>
/// A bright frame round a level card while the keys have ringed it (or, with no ring, the pointer is over it), drawn
/// over the card's edge: it marks the card in hand without changing the card's colour, which stays
/// white for an open level and grey for a locked one.
/// </summary>
public sealed class CardFocus : Component
{
    public static readonly Color FrameColor = new(0.16f, 1f, 0.79f);
    public Button? button;
    public GameObject? frame;

    public static CardFocus Add(Button card)
    {
        var f = Ui.Box(card.Transform, "FocusFrame", Color.Clear, 0.5f, 0.5f, 0, 0, 16, 16, radius: 34, outline: false);
        f.AnchorMin = Vector2.Zero; f.AnchorMax = Vector2.One;
        f.OutlineColor = FrameColor;
        f.OutlineWidth = 8;
        f.RaycastTarget = false;
        f.GameObject.SetActive(false);
        var c = card.GameObject.AddComponent<CardFocus>();
        c.button = card;
        c.frame = f.GameObject;
        return c;
    }

    protected override void LateUpdate()
    {
        if (button is null || frame is null) return;
        // The keys' ring wins over a pointer left resting on another card: one card is in hand at a time.
        bool inHand = button.IsFocused || (button.IsHovered && World.UI.Focused is null);
        if (frame.ActiveSelf != inHand) frame.SetActive(inHand);
    }
}


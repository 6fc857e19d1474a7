using Dervalo.Engine;
using Dervalo.Engine.UI;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;

namespace Dervalo.Game.Menus.Start;

/// <summary>The start screen: the title, play, the side pages, the sound toggle and the games-service buttons.</summary>
public static class StartPage
{
    private static readonly Color GamesBlue = new(0.2f, 0.42f, 0.72f, 0.95f);

    public static void Build(Transform canvas, GUIController gui, bool debugButton)
    {
        var start = Ui.Group(canvas, "Panel_Start");
        gui.Panel_Start = start;
        var t = start.Transform;

        var title = Ui.Label(t, "Title", "DER<COLOR=#FFD030>VALO</COLOR>", 150, Color.White, 0f, 0f, 90, 70, 900, 180, TextAnchor.MiddleLeft, bold: true);
        title.ShadowColor = new Color(0.05f, 0.05f, 0.2f, 0.55f);
        var tag = Ui.Label(t, "Tagline", "FIND THE WAY OUT. BEAT THE CLOCK.", 40, new Color(1, 1, 1, 0.92f), 0f, 0f, 96, 240, 900, 60, TextAnchor.MiddleLeft, bold: true);
        tag.ShadowColor = new Color(0, 0, 0.2f, 0.5f);

        float x = 96, y = 360;
        Ui.Button(t, "Play_Button", "PLAY", Ui.Teal, 0, 0, x, y, 520, 150, 72, Ui.Ink, 40).Bind(gui, nameof(GUIController.Play_Button));
        y += 185;
        Ui.Button(t, "Open_Skins", "SKINS", Ui.Purple, 0, 0, x, y, 250, 100, 40).Bind(gui, nameof(GUIController.Open_Skins));
        Ui.Button(t, "Open_Shop_Menu", "SHOP", Ui.Purple, 0, 0, x + 270, y, 250, 100, 40).Bind(gui, nameof(GUIController.Open_Shop_Menu));
        y += 120;
        Ui.Button(t, "Open_Settings_Menu", "SETTINGS", Ui.Purple, 0, 0, x, y, 250, 100, 40).Bind(gui, nameof(GUIController.Open_Settings_Menu));
        Ui.Button(t, "Open_HS", "SCORES", Ui.Purple, 0, 0, x + 270, y, 250, 100, 40).Bind(gui, nameof(GUIController.Open_HS));
        y += 120;
        // The credits live on the settings page; the start screen keeps to what a player starts from.
        Ui.Button(t, "Open_ExitPanel", "EXIT", Ui.Coral, 0, 0, x, y, 250, 90, 36).Bind(gui, nameof(GUIController.Open_ExitPanel));
        Ui.Button(t, "Open_MoreGames", "MORE GAMES", new Color(0.2f, 0.45f, 0.85f), 0, 0, x + 270, y, 250, 90, 30).Bind(gui, nameof(GUIController.Open_MoreGames));

        // The games service's achievements and leaderboards; the games service's component binds them.
        var achv = Ui.Button(t, "button_achv", "TROPHIES", GamesBlue, 1, 1, -300, -40, 240, 80, 30);
        var lead = Ui.Button(t, "button_lead", "RANKS", GamesBlue, 1, 1, -40, -40, 240, 80, 30);
        gui.button_achv = achv.GameObject;
        gui.button_lead = lead.GameObject;
        Ui.Button(t, "Open_Rate_Panel", "RATE", Ui.Sun.WithAlpha(0.95f), 1, 1, -560, -40, 240, 80, 30, Ui.Ink).Bind(gui, nameof(GUIController.Open_Rate_Panel));

        // The sound icon: "ON" shows while sound plays, "OFF" while muted; either toggles. Its words are
        // the settings page's, so the one switch has one name.
        var on = Ui.Button(t, "Button_UnMute", GUIController.AudioOnText, new Color(0.2f, 0.6f, 0.45f, 0.9f), 1, 0, -40, 40, 260, 80, 30);
        on.Bind(gui, nameof(GUIController.Mute_Sound));
        var off = Ui.Button(t, "Button_Mute", GUIController.AudioOffText, new Color(0.45f, 0.25f, 0.3f, 0.9f), 1, 0, -40, 40, 260, 80, 30);
        off.Bind(gui, nameof(GUIController.Mute_Sound));
        off.GameObject.SetActive(false);
        gui.Button_UnMute = on.GameObject;
        gui.Button_Mute = off.GameObject;

        if (debugButton)
            Ui.Button(t, "OpenDebugPanel", "DEBUG", new Color(0.35f, 0.35f, 0.4f, 0.9f), 1, 0, -320, 40, 200, 80, 28).Bind(gui, nameof(GUIController.OpenDebugPanel));
    }
}

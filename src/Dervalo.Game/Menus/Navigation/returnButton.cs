using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Navigation;

/// <summary>
/// The back key (Escape): in the menu it steps back one page, from the start screen to the exit
/// question; in a level it pauses and resumes, and over the end-of-level panel (or the volcano's
/// failure panel, or the random maze's end popup) it goes to the menu.
/// The menu controller's page operations keep its marker current.
/// </summary>
public sealed class returnButton : Component
{
    public static returnButton? Instance;

    public int currentLevelID;
    public bool inMainMenu, inChooseLevel, inRate, inControls, inHS, inBlockwend, inRandom, inExit, inShop;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        currentLevelID = World.Scenes.ActiveBuildIndex;
        ImInMainMenu();
    }

    protected override void Update()
    {
        if (!World.Input.BackReleased) return;
        if (currentLevelID == LevelCatalog.MenuId) { WhereIam(); return; }
        // In a level the back key belongs to the pause panel; the menu's page walk does nothing there.
        // Over the end-of-level panel there is no run left to pause, and a back key that did nothing
        // there left the player hunting for a button: it leaves for the menu, as the panel's MENU does.
        var gui = GUIController.Instance;
        if (gui is null) return;
        if (FinishedPanelShowing(gui)) gui.Menu_Button();
        else gui.Pause_Toggle();
    }

    /// <summary>A level's end panel, the volcano's failure panel or the random maze's end popup is up.</summary>
    private bool FinishedPanelShowing(GUIController gui) =>
        (gui.EndLevel_Panel?.ActiveInHierarchy ?? false)
        || (World.FindObjectOfType<EndTimer2>()?.EndPanelFailed?.ActiveInHierarchy ?? false)
        || (World.FindObjectOfType<mazeSpawnerGenMazes>()?.Popup_EndLevel?.ActiveInHierarchy ?? false);

    public void SetAllMenusFalse() =>
        inMainMenu = inChooseLevel = inRate = inControls = inHS = inBlockwend = inRandom = inExit = inShop = false;

    public void ImInMainMenu() { SetAllMenusFalse(); inMainMenu = true; }
    public void ImInChooseLevel() { SetAllMenusFalse(); inChooseLevel = true; }
    public void ImInRate() { SetAllMenusFalse(); inRate = true; }
    public void ImInControls() { SetAllMenusFalse(); inControls = true; }
    public void ImInHS() { SetAllMenusFalse(); inHS = true; }
    public void ImInBlockwend() { SetAllMenusFalse(); inBlockwend = true; }
    public void ImInRandom() { SetAllMenusFalse(); inRandom = true; }
    public void ImInExit() { SetAllMenusFalse(); inExit = true; }
    public void ImInShop() { SetAllMenusFalse(); inShop = true; }

    /// <summary>The back-key action for the page the player is on.</summary>
    public void WhereIam()
    {
        if (currentLevelID != LevelCatalog.MenuId) return;
        var gui = GUIController.Instance;
        if (gui is null) return;
        // Under the boot splash nothing of the menu is seen yet; the back key waits for it.
        if (splash_screen.Instance?.fakeSplash?.ActiveInHierarchy ?? false) return;
        // Pages that set no marker of their own sit over the marked page; back closes them first, so
        // the page beneath is never switched while they stay open over it.
        if (gui.Panel_Controls?.ActiveInHierarchy ?? false) { gui.Exit_Controls_To_Levels(); return; }
        if (gui.Panel_Credits?.ActiveInHierarchy ?? false) { gui.Exit_Credits(); return; }
        if (gui.Panel_UnlockLevel?.ActiveInHierarchy ?? false) { gui.ExitUnlockLevelPanel(); return; }
        if (gui.Panel_UnlockLevelCapExceeded?.ActiveInHierarchy ?? false) { gui.ExitUnlockLevelPanel(); return; }
        if (gui.Panel_Debug_onio?.ActiveInHierarchy ?? false) { gui.ExitDebugPanel(); return; }
        if (gui.Panel_Skins?.ActiveInHierarchy ?? false) { gui.Exit_Skins(); return; }

        if (inMainMenu) gui.Open_ExitPanel();
        else if (inChooseLevel) { if (!gui.watchedOfferAd) gui.Exit_ChooseLevels(); }
        else if (inControls) gui.Exit_Controls_Menu();
        else if (inHS) gui.Exit_HS();
        else if (inBlockwend) gui.Exit_Blockwend();
        else if (inRandom) gui.Exit_Random();
        else if (inExit) gui.Exit_ExitPanel();
        // The rating and shop pages are not built yet; nothing sets their markers.
    }
}

using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Flow;

/// <summary>
/// The back key (Escape): in the menu it steps back one page, from the start screen to the exit
/// question; in levels it does nothing. The menu controller's page operations keep its marker current.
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
        if (World.Input.BackReleased) WhereIam();
    }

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

    /// <summary>The back-key action for the page the player is on. Pages that do not exist yet set no marker.</summary>
    public void WhereIam()
    {
        if (currentLevelID != LevelCatalog.MenuId) return;
        var gui = GUIController.Instance;
        if (gui is null) return;
        if (inMainMenu) gui.Open_ExitPanel();
        else if (inChooseLevel) { if (!gui.watchedOfferAd) gui.Exit_ChooseLevels(); }
        else if (inControls) gui.Exit_Controls_Menu();
        else if (inExit) gui.Exit_ExitPanel();
    }
}

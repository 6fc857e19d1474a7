using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Game.Flow;
using Dervalo.Game.Menus.Splash;
using Dervalo.Game.Play.LevelEnd;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.State;

namespace Dervalo.Game.Menus.Navigation;

/// <summary>
/// The back key (Escape): in the menu it steps back one page, from the start screen to the exit
/// question; in a level the pause key pauses and resumes, and over the end-of-level panel (or the volcano's
/// failure panel, or the random maze's end popup) it goes to the menu.
/// In the menu the page table (<see cref="MenuPages"/>) keeps its marker current as pages open and
/// close, and answers the back key from it.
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
        if (currentLevelID == LevelCatalog.MenuId)
        {
            // The bindings page may hold the back key: it stopped a wait for a key, or it was just bound.
            if (World.Input.BackReleased && !(World.FindObjectOfType<Settings.KeysPage>()?.HoldsBackKey ?? false)) WhereIam();
            return;
        }
        // In a level it is the pause key (Escape, Start or B unless the player bound others).
        if (!World.Input.GetActionUp(InputAction.Pause)) return;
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

    public void ImInMainMenu() => Mark(BackMarker.MainMenu);
    public void ImInChooseLevel() => Mark(BackMarker.ChooseLevel);
    public void ImInRate() => Mark(BackMarker.Rate);
    public void ImInControls() => Mark(BackMarker.Controls);
    public void ImInHS() => Mark(BackMarker.HS);
    public void ImInBlockwend() => Mark(BackMarker.Blockwend);
    public void ImInRandom() => Mark(BackMarker.Random);
    public void ImInExit() => Mark(BackMarker.Exit);
    public void ImInShop() => Mark(BackMarker.Shop);

    /// <summary>Sets the one flag of <paramref name="marker"/> and clears the others; <see cref="BackMarker.None"/> clears them all.</summary>
    public void Mark(BackMarker marker)
    {
        SetAllMenusFalse();
        if (marker != BackMarker.None) Flag(marker) = true;
    }

    /// <summary>The page marker the flags hold.</summary>
    public BackMarker Marker
    {
        get
        {
            foreach (var marker in Enum.GetValues<BackMarker>())
                if (marker != BackMarker.None && Flag(marker)) return marker;
            return BackMarker.None;
        }
    }

    private ref bool Flag(BackMarker marker)
    {
        switch (marker)
        {
            case BackMarker.MainMenu: return ref inMainMenu;
            case BackMarker.ChooseLevel: return ref inChooseLevel;
            case BackMarker.Rate: return ref inRate;
            case BackMarker.Controls: return ref inControls;
            case BackMarker.HS: return ref inHS;
            case BackMarker.Blockwend: return ref inBlockwend;
            case BackMarker.Random: return ref inRandom;
            case BackMarker.Exit: return ref inExit;
            case BackMarker.Shop: return ref inShop;
            default: throw new ArgumentOutOfRangeException(nameof(marker), marker, "no flag");
        }
    }

    /// <summary>The back-key action for the page the player is on: the menu's page table answers it.</summary>
    public void WhereIam()
    {
        if (currentLevelID != LevelCatalog.MenuId) return;
        var gui = GUIController.Instance;
        if (gui is null) return;
        // Under the boot splash nothing of the menu is seen yet; the back key waits for it.
        if (splash_screen.Instance?.fakeSplash?.ActiveInHierarchy ?? false) return;
        gui.Pages.Back(gui, Marker);
    }
}

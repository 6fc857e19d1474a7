using System.Collections;
using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.Services;

namespace Dervalo.Game.Menus.Navigation;

/// <summary>One of the menu controller's panels, read when a page opens or closes (scenes fill them in after the table is made).</summary>
public delegate GameObject? PanelOf(GUIController gui);

/// <summary>
/// Where the back key stands: the page marker of <see cref="returnButton"/>, one value for each of its
/// flags. A page without a marker of its own sits over a marked one.
/// </summary>
public enum BackMarker { None, MainMenu, ChooseLevel, Rate, Controls, HS, Blockwend, Random, Exit, Shop }

/// <summary>
/// One row of the menu's page table (<see cref="MenuPages"/>): the panels a page shows, the page it
/// returns to, its back-key marker and event, and what opening and closing it also do. Opening hides
/// the panels of the page beneath that it takes the place of and shows its own; closing hides its own
/// and brings that page back, panels and marker. The menu controller's page operations and the back
/// key both work through these rows.
/// </summary>
public sealed class MenuPage(string name)
{
    public string Name { get; } = name;

    /// <summary>The panels the page is made of: shown when it opens, hidden when it closes.</summary>
    public PanelOf[] Panels { get; init; } = [];

    /// <summary>Which one of <see cref="Panels"/> comes up when the page opens; the others are hidden. Unset, all come up.</summary>
    public PanelOf? Pick { get; init; }

    /// <summary>The page it returns to.</summary>
    public MenuPage? Beneath { get; init; }

    /// <summary>
    /// The panels of the page beneath that this one takes the place of: hidden when it opens, shown
    /// again when it closes. Unset, all of the page beneath; empty for a panel laid over its page.
    /// </summary>
    public PanelOf[]? Replaces { get; init; }

    /// <summary>Further panels hidden when it opens, and not brought back when it closes.</summary>
    public PanelOf[] AlsoHides { get; init; } = [];

    /// <summary>Its own back-key marker, set when it opens. <see cref="BackMarker.None"/>: it sits over the marked page, and the back key closes it first.</summary>
    public BackMarker Marker { get; init; }

    /// <summary>Logged when it opens, after everything else.</summary>
    public string? Event { get; init; }

    /// <summary>Logged when it closes.</summary>
    public string? CloseEvent { get; init; }

    /// <summary>
    /// Game seconds the page takes to come up after it opens, and the page beneath to come back after
    /// it closes (the skins page waits for the menu camera). Meanwhile the back key has nothing to answer.
    /// </summary>
    public float Delay { get; init; }

    /// <summary>Runs first when it opens, while the page beneath is still up.</summary>
    public Action<GUIController>? Opening { get; init; }

    /// <summary>Runs when it has opened, before its event is logged.</summary>
    public Action<GUIController>? Opened { get; init; }

    /// <summary>Runs when its panels have gone, before the page beneath comes back.</summary>
    public Action<GUIController>? Closed { get; init; }

    /// <summary>What the back key does on this page. Unset, it closes the page.</summary>
    public Action<GUIController>? Back { get; init; }

    /// <summary>While this holds the back key does nothing on this page.</summary>
    public Func<GUIController, bool>? BackWaits { get; init; }

    /// <summary>The panels of the page beneath that come back when this one closes.</summary>
    public PanelOf[] Returns => Replaces ?? Beneath?.Panels ?? [];

    /// <summary>Opens the page: its set-up, the panel switch and marker, what follows, then its event.</summary>
    public void Open(GUIController gui)
    {
        Opening?.Invoke(gui);
        Show(gui);
        Opened?.Invoke(gui);
        if (Event is not null) Analytics.LogEvent(gui.World, Event);
    }

    /// <summary>The panel switch and the marker alone, without the page's set-up, refreshes or event.</summary>
    public void Show(GUIController gui)
    {
        var own = Find(gui, Panels, "its own");
        var replaced = Find(gui, Returns, "beneath it");
        var alsoHidden = Find(gui, AlsoHides, "that it also hides");
        foreach (var panel in replaced) panel.SetActive(false);
        foreach (var panel in alsoHidden) panel.SetActive(false);
        if (Delay > 0)
        {
            returnButton.Instance?.SetAllMenusFalse();
            gui.StartRoutine(After(Delay, () => ShowPanels(gui, own)));
            return;
        }
        ShowPanels(gui, own);
        if (Marker != BackMarker.None) returnButton.Instance?.Mark(Marker);
    }

    /// <summary>Closes the page and brings back the one beneath (after <see cref="Delay"/>), then logs its close event.</summary>
    public void Close(GUIController gui)
    {
        var own = Find(gui, Panels, "its own");
        var back = Find(gui, Returns, "beneath it");
        foreach (var panel in own) panel.SetActive(false);
        Closed?.Invoke(gui);
        if (Delay > 0) gui.StartRoutine(After(Delay, () => BringBack(back)));
        else BringBack(back);
        if (CloseEvent is not null) Analytics.LogEvent(gui.World, CloseEvent);
    }

    /// <summary>Any of its panels is showing.</summary>
    public bool IsUp(GUIController gui)
    {
        foreach (var panel in Panels)
            if (panel(gui)?.ActiveInHierarchy ?? false) return true;
        return false;
    }

    /// <summary>The back key on this page.</summary>
    public void GoBack(GUIController gui)
    {
        if (BackWaits?.Invoke(gui) ?? false) return;
        if (Back is not null) Back(gui);
        else Close(gui);
    }

    private void ShowPanels(GUIController gui, GameObject[] own)
    {
        var picked = Pick?.Invoke(gui);
        foreach (var panel in own) panel.SetActive(Pick is null || panel == picked);
    }

    // A page laid over its page (nothing replaced) leaves the marker where it was.
    private void BringBack(GameObject[] back)
    {
        if (back.Length == 0) return;
        foreach (var panel in back) panel.SetActive(true);
        if (Beneath is { Marker: not BackMarker.None and var marker }) returnButton.Instance?.Mark(marker);
    }

    /// <summary>
    /// The page's panels in this scene, all found before any is switched: a scene built without one
    /// of them switches nothing, so the fault is reported and the page the player is on stays up.
    /// </summary>
    private GameObject[] Find(GUIController gui, PanelOf[] panels, string which)
    {
        if (panels.Length == 0) return [];
        var found = new GameObject[panels.Length];
        for (int i = 0; i < panels.Length; i++)
            found[i] = panels[i](gui) ?? throw new NullReferenceException($"page {Name}: panel {i + 1} of the {panels.Length} {which} is not in this scene");
        return found;
    }

    private static IEnumerator After(float seconds, Action then)
    {
        yield return Wait.Seconds(seconds);
        then();
    }

    public override string ToString() => Name;
}

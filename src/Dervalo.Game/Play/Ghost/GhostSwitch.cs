using Dervalo.Engine;
using Dervalo.Engine.Storage;
using Dervalo.Game.State;

namespace Dervalo.Game.Play.Ghost;

/// <summary>
/// The settings page's switch for the ghost: on (the default), the best run's ghost runs beside the
/// player and the splits show; off, neither does. Best runs are recorded either way, so switching it
/// back on brings the ghost of the best run there is. Kept in the game's own key "Player_NoGhost".
/// </summary>
public sealed class GhostSwitch : Component
{
    public const string RowName = "Ghost_Switch";

    public GameObject? ticked, empty;

    public static bool IsOn(IPreferenceStore prefs) => !prefs.HasKey(PrefKeys.Desktop.NoGhost);

    /// <summary>The row's operation: switches the ghost off when on, on when off.</summary>
    public void Toggle_Ghost()
    {
        if (IsOn(Prefs)) Prefs.SetString(PrefKeys.Desktop.NoGhost, PrefKeys.Desktop.NoGhostTag);
        else Prefs.DeleteKey(PrefKeys.Desktop.NoGhost);
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    private void Refresh()
    {
        bool on = IsOn(Prefs);
        ticked?.SetActive(on);
        empty?.SetActive(!on);
    }
}

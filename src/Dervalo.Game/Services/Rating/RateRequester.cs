using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.State;

namespace Dervalo.Game.Services.Rating;

/// <summary>
/// At menu start, asks for the store review that finishing one of the chosen levels left due,
/// unless the player has already made a rating choice.
/// </summary>
public sealed class RateRequester : Component
{
    protected override void Start() => RequestRatePanel();

    public void RequestRatePanel()
    {
        if (Prefs.HasKey(PrefKeys.NeverShowRateRequest)) return;
        if (World.Scenes.ActiveBuildIndex == LevelCatalog.MenuId && Prefs.HasKey(PrefKeys.ShowRateRequest))
            GUIController.Instance?.Open_Rate();
    }
}

using Dervalo.Engine;
using Dervalo.Game.State;

namespace Dervalo.Game.Ads;

/// <summary>Opens the Blockwend level for good when its object starts, as its video reward does.</summary>
public sealed class blockwendPrefsUnlock : Component
{
    protected override void Start() => Prefs.SetString(PrefKeys.AdFinished, PrefKeys.AdFinishedTag);
}

/// <summary>Opens the Blockwend level for good when its object starts, through the level's second mark.</summary>
public sealed class clicktoloadinterstitial_wend : Component
{
    protected override void Start() => Prefs.SetString(PrefKeys.AdmobWend, PrefKeys.AdmobWendTag);
}

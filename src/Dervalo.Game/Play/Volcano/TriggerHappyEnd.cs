using Dervalo.Engine;
using Dervalo.Game.Flow;
using Dervalo.Game.Play.Timer;

namespace Dervalo.Game.Play.Volcano;

/// <summary>The volcano level's boat: the first arrival starts the closing sequence.</summary>
public sealed class TriggerHappyEnd : Component
{
    public bool HappyEndingStart;
    public bool doOnce;

    protected override void OnTriggerEnter(Component other) => BoatReached();

    public void BoatReached()
    {
        // A lost level has no boat to reach: the eruption has already ended it.
        if (doOnce || timer.Instance is { eruption: true }) return;
        doOnce = true;
        HappyEndingStart = true;
        GUIController.Instance?.zFirebase_End_Volcano_Level();
    }
}

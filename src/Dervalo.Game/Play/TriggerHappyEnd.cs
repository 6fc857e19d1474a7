using Dervalo.Engine;
using Dervalo.Game.Services;

namespace Dervalo.Game.Play;

/// <summary>The volcano level's boat: the first arrival starts the closing sequence.</summary>
public sealed class TriggerHappyEnd : Component
{
    public bool HappyEndingStart;
    public bool doOnce;

    protected override void OnTriggerEnter(Component other) => BoatReached();

    public void BoatReached()
    {
        if (doOnce) return;
        doOnce = true;
        HappyEndingStart = true;
        Analytics.LogEvent(World, "end_level_volcano");
    }
}

using Dervalo.Engine;

namespace Dervalo.Game.Services;

/// <summary>
/// Activates the service objects once consent allows it. For now only its process-wide flags exist:
/// nothing raises them until the consent and ad start-up are built, so no scene start asks for ads.
/// </summary>
public sealed class GDPRboot : Component
{
    public static GDPRboot? Instance;
    /// <summary>The ad objects have been activated in this process.</summary>
    public static bool isIronsourceEnabled;
    /// <summary>The first interstitial request was made; scene starts repeat it while none is ready.</summary>
    public static bool firstLoadInter;

    protected override void Awake() => Instance = this;
}

using Dervalo.Engine;

namespace Dervalo.Game.Services;

/// <summary>Play-time tracking; for now only its run-wide banner switch exists.</summary>
public sealed class timeInGame : Component
{
    /// <summary>A rewarded video removed banners until the app closes.</summary>
    public static bool bannerAdsRemoved;
}

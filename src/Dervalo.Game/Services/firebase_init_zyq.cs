using Dervalo.Engine;

namespace Dervalo.Game.Services;

/// <summary>
/// The analytics and remote-configuration start-up. Its gate flag is raised once start-up has begun
/// after consent; until then no event is logged, and nothing is queued.
/// </summary>
public sealed class firebase_init_zyq : Component
{
    /// <summary>Written once by start-up, only read elsewhere.</summary>
    public static volatile bool isFirebaseInit;
}

/// <summary>The one way events are logged: the gate is tested right before each call.</summary>
public static class Analytics
{
    public static void LogEvent(World world, string name)
    {
        if (!firebase_init_zyq.isFirebaseInit) return;
        world.Services.Analytics.LogEvent(name);
    }
}

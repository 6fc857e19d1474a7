using Dervalo.Engine;

namespace Dervalo.Game.Play.Cameras;

/// <summary>Logs the screen size once at scene start, for reports from odd displays.</summary>
public sealed class CheckResolution : Component
{
    protected override void Start()
    {
        Log.Info("Screen Width : " + World.Screen.Width);
        Log.Info("Screen Height : " + World.Screen.Height);
    }
}

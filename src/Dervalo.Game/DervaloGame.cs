using Dervalo.Engine;

namespace Dervalo.Game;

/// <summary>Makes a world that runs this game: every scene registered, the menu loading.</summary>
public static class DervaloGame
{
    /// <summary>The start screen shows the developer panel's button (the --debug start flag).</summary>
    public static bool DebugTools { get; set; }

    /// <summary>The run accepts consent on the player's behalf (the --accept-consent start flag): the consent check records it without a form.</summary>
    public static bool AcceptConsent { get; set; }

    public static World Create(WorldOptions options)
    {
        var world = new World(options);
        world.Input.Bindings = State.Comfort.ReadBindings(world.Prefs, world.Log);
        world.UI.UiScaleSource = () => State.Comfort.UiFactor(world.Prefs);
        world.UI.StillSource = () => State.Comfort.ReducedMotion(world.Prefs);
        Flow.SceneCatalog.RegisterAll(world);
        world.Scenes.LoadScene(0);
        return world;
    }
}

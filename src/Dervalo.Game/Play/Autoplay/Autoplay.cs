using Dervalo.Engine;
using Dervalo.Game.Content;
using Dervalo.Game.Flow;
using Dervalo.Game.State;
using Dervalo.Game.Play;

namespace Dervalo.Game.Play.Autoplay;

/// <summary>
/// The watchable demo: from the menu it loads one level through the level list, then lets the
/// autopilot play it. It lives across scene loads; after the finish the level stays as the game
/// leaves it, or, with <see cref="quitWhenFinished"/>, the game ends a second later (a run of many
/// demos, one after another). The level's <see cref="RunMeter"/> writes the run's line at the finish.
/// </summary>
public sealed class AutoplayDirector : Component
{
    /// <summary>Game time between the finish and the end of a run that ends there.</summary>
    public const float QuitDelay = 1f;

    public int levelId;
    public bool quitWhenFinished;
    private bool _requested;
    private MazeAutopilot? _pilot;
    private float _finishedAt = -1;
    private RunMeter? _meter;

    public MazeAutopilot? Pilot => _pilot;

    /// <summary>Arranges a demo of <paramref name="levelId"/> in a world that starts in the menu.</summary>
    public static AutoplayDirector Arrange(World world, int levelId)
    {
        // The random maze is played in the size the menu last chose, or its own when none was.
        if (levelId < LevelCatalog.FirstLevelId || levelId > LevelCatalog.RandomLevelId)
            throw new ArgumentOutOfRangeException(nameof(levelId), $"autoplay plays the levels {LevelCatalog.FirstLevelId} to {LevelCatalog.RandomLevelId}");
        var go = new GameObject("AutoplayDirector");
        var d = go.AddComponent<AutoplayDirector>();
        d.levelId = levelId;
        world.Persistent.Add(go);
        return d;
    }

    protected override void Update()
    {
        var scenes = World.Scenes;
        if (scenes.IsLoading) return;
        if (!_requested && scenes.ActiveBuildIndex == LevelCatalog.MenuId && GUIController.Instance is { } gui)
        {
            gui.Load_Level_From_List(levelId);
            _requested = true;
            return;
        }
        if (_pilot is null && scenes.ActiveBuildIndex == levelId && World.FindObjectOfType<LevelMap>() is not null)
            _pilot = StartPilot(World);
        if (!quitWhenFinished || _pilot is null) return;
        _meter ??= World.FindObjectOfType<RunMeter>();
        if (_meter is not { Finished: true }) return;
        if (_finishedAt < 0) _finishedAt = Clock.UnscaledTime;
        else if (Clock.UnscaledTime - _finishedAt >= QuitDelay) World.Quit();
    }

    /// <summary>Puts an autopilot into the active level scene.</summary>
    public static MazeAutopilot StartPilot(World world)
    {
        var scene = world.ActiveScene ?? throw new InvalidOperationException("no scene is active");
        return scene.Create("Autoplay").AddComponent<MazeAutopilot>();
    }
}

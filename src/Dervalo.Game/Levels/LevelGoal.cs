using Dervalo.Engine;

namespace Dervalo.Game.Levels;

/// <summary>Notes that the player entered the finish, for the autopilot and for tests that play a level.</summary>
public sealed class LevelGoal : Component
{
    public bool Reached { get; private set; }
    public float ReachedAt { get; private set; }

    protected override void OnTriggerEnter(Component other)
    {
        if (Reached || other.GameObject.Tag != "Player") return;
        Reached = true;
        ReachedAt = Clock.TimeSinceLevelLoad;
    }
}

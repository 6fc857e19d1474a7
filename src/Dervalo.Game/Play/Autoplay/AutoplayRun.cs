using Dervalo.Engine;
using Dervalo.Engine.Testing;
using Dervalo.Game.Levels;
using Dervalo.Game.Play.Volcano;

namespace Dervalo.Game.Play.Autoplay;

/// <summary>What one autoplay run did.</summary>
public sealed record AutoplayResult(bool Reached, float Seconds, string Report);

/// <summary>Plays the active level headless with the autopilot, frame by frame, for scripts and tests.</summary>
public static class AutoplayRun
{
    /// <summary>
    /// Runs until the runner has entered the finish and stands on the end of the way (the boat, where
    /// there is one, which takes the runner aboard and stops it on arrival), or <paramref name="seconds"/>
    /// of game time have passed.
    /// </summary>
    public static AutoplayResult Play(World world, HeadlessDriver driver, float seconds)
    {
        var pilot = AutoplayDirector.StartPilot(world);
        var goal = world.FindObjectOfType<LevelGoal>();
        double start = world.Clock.TimeAsDouble;
        var boat = world.FindObjectOfType<TriggerHappyEnd>();
        bool Done() => (pilot.Reached || boat is { HappyEndingStart: true }) && (goal is null || goal.Reached);
        while (!Done() && world.Clock.TimeAsDouble - start < seconds) driver.Frames(1);
        float took = (float)(world.Clock.TimeAsDouble - start);
        bool reached = Done();
        string report = reached
            ? $"finish reached after {took:F1} s of game time"
            : $"the finish was not reached within {seconds:F0} s of game time: {pilot.Describe()}{(goal is { Reached: false } ? "; the finish trigger was never entered" : "")}";
        world.Destroy(pilot.GameObject);
        driver.Frames(1);
        return new AutoplayResult(reached, took, report);
    }
}

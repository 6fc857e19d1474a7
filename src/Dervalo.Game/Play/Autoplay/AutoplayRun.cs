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
        // The limit holds in frames too: on a paused level (or one slowed down) game time stands
        // still, and a limit on game time alone would never come.
        int frames = 0, maxFrames = (int)MathF.Ceiling(seconds / HeadlessDriver.Step);
        while (!Done() && world.Clock.TimeAsDouble - start < seconds && frames < maxFrames) { driver.Frames(1); frames++; }
        float took = (float)(world.Clock.TimeAsDouble - start);
        bool reached = Done();
        string stalled = took < seconds ? $" (game time moved only {took:F1} s in {frames} frames: is the level paused?)" : "";
        string report = reached
            ? $"finish reached after {took:F1} s of game time"
            : $"the finish was not reached within {seconds:F0} s of game time{stalled}: {pilot.Describe()}{(goal is { Reached: false } ? "; the finish trigger was never entered" : "")}";
        world.Destroy(pilot.GameObject);
        driver.Frames(1);
        return new AutoplayResult(reached, took, report);
    }
}

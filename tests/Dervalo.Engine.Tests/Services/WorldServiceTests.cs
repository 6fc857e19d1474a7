/*
 * One object sits in two service slots of the options, and the test checks that making the world
 * still attaches it a single time.
 */
using Dervalo.Engine.Services;

namespace Dervalo.Engine.Tests.Services;

public class WorldServiceTests
{
    private sealed class Attached : IWorldService, IAnalytics, ICrashReporting
    {
        /// <summary>
        /// A list rather than one reference, so that a second Attach would show up as a second
        /// entry.
        /// </summary>
        public readonly List<World> Worlds = new();
        public void Attach(World world) => Worlds.Add(world);
        public bool IsAvailable => true;
        public void LogEvent(string name, params AnalyticsParameter[] parameters) { }
        public bool IsCrashlyticsCollectionEnabled { get; set; }
        public void Report(string where, string operation, Exception exception) { }
    }

    [Fact]
    public void A_service_that_works_inside_the_world_is_handed_it_once_when_the_world_is_made()
    {
        var s = new Attached();
        var world = new World(new WorldOptions { Services = ServiceSet.Unavailable() with { Analytics = s, Crashes = s } });
        Assert.Same(world, Assert.Single(s.Worlds));
    }
}

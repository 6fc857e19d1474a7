/*
 * Checks which source decides whether the network counts as reachable. An override that is set
 * wins over the system's state; without one, a failed request makes the network unreachable until
 * something newer contradicts it. The headless app services read and write the same override.
 */
using Dervalo.Engine.Services;

namespace Dervalo.Engine.Tests.Services;

public class NetworkReachabilityTests
{
    private sealed class Clock : TimeProvider
    {
        /// <summary>
        /// Moves only when a test changes it, so a lifetime can pass without waiting.
        /// </summary>
        public DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public void The_system_s_state_counts_unless_the_override_says_otherwise()
    {
        bool online = true;
        // The lambda reads the local variable at each call, so changing online later changes the
        // system's answer.
        var n = new NetworkReachability(() => online);
        Assert.True(n.IsReachable);
        online = false;
        Assert.False(n.IsReachable);
        n.Override = true;
        Assert.True(n.IsReachable);
        online = true;
        n.Override = false;
        Assert.False(n.IsReachable);
        // Null hands the decision back to the system, which is online again by now.
        n.Override = null;
        Assert.True(n.IsReachable);
    }

    [Fact]
    public void A_request_that_found_no_route_makes_the_network_unreachable_until_a_later_request_the_system_or_time_say_otherwise()
    {
        bool online = true;
        var clock = new Clock();
        var n = new NetworkReachability(() => online, clock);
        n.ReportRequest(reachedHost: false);
        Assert.False(n.IsReachable);
        n.ReportRequest(reachedHost: true);
        Assert.True(n.IsReachable);

        n.ReportRequest(reachedHost: false);
        // Exactly one lifetime later the failed request no longer counts, so the limit itself is
        // already expired.
        clock.Now += NetworkReachability.RequestOutcomeLifetime;
        Assert.True(n.IsReachable);

        n.ReportRequest(reachedHost: false);
        Assert.False(n.IsReachable);
        // The cable comes out and goes back in: what a request found before is stale.
        online = false;
        Assert.False(n.IsReachable);
        // The clock has not moved since the failed request, so it is the change in the system's
        // state that clears it, not its age.
        online = true;
        Assert.True(n.IsReachable);
    }

    [Fact]
    public void A_run_without_a_desktop_is_offline_and_its_app_services_follow_the_override()
    {
        var app = new HeadlessAppServices();
        Assert.False(app.IsInternetReachable);
        app.Network.Override = true;
        Assert.True(app.IsInternetReachable);
        app.IsInternetReachable = false;
        // Setting the property stores an override of false rather than clearing it to null.
        Assert.Equal(false, app.Network.Override);
    }
}

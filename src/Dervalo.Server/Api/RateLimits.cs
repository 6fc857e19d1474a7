/*
 * Decides whether a request may go ahead, returning quietly when it may and throwing a 429
 * ApiException when it may not. Take refills a bucket lazily from the time since its last use, so
 * no timer runs, and then spends one token. TakeConfigFetch keeps one timestamp per install
 * instead of a bucket. Both work on concurrent dictionaries and one monotonic clock, and Take also
 * starts the sweep that prunes both dictionaries.
 */
using System.Collections.Concurrent;
using System.Globalization;

namespace Dervalo.Server.Api;

/// <summary>
/// The kind is half of a bucket's key, so spending in one kind leaves an install's other budgets
/// alone.
/// </summary>
public enum RateKind { Registration, Scores, EventBatches, Achievements, Reads, Profiles }

/// <summary>
/// Token buckets, one per install (per address for registration) and kind of request, kept in memory. A request
/// over its budget is refused with 429 and a Retry-After that says when the next token comes. Buckets left alone
/// long enough to be full again are forgotten.
/// </summary>
internal sealed class RateLimits(ServerSettings settings, TimeProvider clock)
{
    private sealed class Bucket
    {
        /// <summary>
        /// May be fractional; a request needs at least one whole token.
        /// </summary>
        public double Tokens;
        /// <summary>
        /// A TimeProvider timestamp, not wall-clock time: only GetElapsedTime turns a pair of them
        /// into a duration.
        /// </summary>
        public long Stamp;
    }

    private readonly ConcurrentDictionary<(string Key, RateKind Kind), Bucket> _buckets = new();
    /// <summary>
    /// Holds the last fetch that was let through; a refused one leaves it unchanged, so retrying
    /// early does not prolong the wait.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _lastConfigFetch = new(StringComparer.Ordinal);
    private long _lastSweep;

    /// <summary>
    /// A kind without an arm of its own falls to the Reads setting, though it still fills a
    /// separate bucket.
    /// </summary>
    private RateSetting SettingFor(RateKind kind) => kind switch
    {
        RateKind.Registration => settings.Limits.Registrations,
        RateKind.Scores => settings.Limits.Scores,
        RateKind.EventBatches => settings.Limits.EventBatches,
        RateKind.Achievements => settings.Limits.Achievements,
        RateKind.Profiles => settings.Limits.Profiles,
        _ => settings.Limits.Reads,
    };

    /// <summary>Takes one token or throws 429.</summary>
    public void Take(string key, RateKind kind)
    {
        var rate = SettingFor(kind);
        // A rate of zero or less switches the limit off, and also keeps the divisions by perSecond
        // below from meeting zero.
        if (rate.PerMinute <= 0) return;
        long now = clock.GetTimestamp();
        Sweep(now);
        var bucket = _buckets.GetOrAdd((key, kind), _ => new Bucket { Tokens = rate.Burst, Stamp = now });
        double perSecond = rate.PerMinute / 60.0;
        lock (bucket)
        {
            // The clock was read before the lock, so a later holder can carry an earlier time; the
            // clamp to 0 stops that from removing tokens.
            double elapsed = clock.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            bucket.Tokens = Math.Min(rate.Burst, bucket.Tokens + Math.Max(0, elapsed) * perSecond);
            bucket.Stamp = now;
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                return;
            }
            // At 30 a minute perSecond is 0.5, so a bucket holding 0.25 tokens waits 0.75 / 0.5 =
            // 1.5 s, which the message rounds up to 2.
            var wait = TimeSpan.FromSeconds((1 - bucket.Tokens) / perSecond);
            throw new ApiException(StatusCodes.Status429TooManyRequests,
                $"too many {Describe(kind)}: at most {rate.PerMinute.ToString(CultureInfo.InvariantCulture)} a minute (bursts of {rate.Burst.ToString(CultureInfo.InvariantCulture)}); try again in {Math.Ceiling(wait.TotalSeconds).ToString(CultureInfo.InvariantCulture)} s",
                retryAfter: wait);
        }
    }

    /// <summary>
    /// The configuration's own throttle: one fetch per install per interval, a 304 included. Too soon is a 429 whose
    /// Retry-After is the rest of the interval.
    /// </summary>
    public void TakeConfigFetch(string installId)
    {
        int interval = settings.ConfigMinFetchIntervalSeconds;
        if (interval <= 0) return;
        long now = clock.GetTimestamp();
        while (true)
        {
            if (_lastConfigFetch.TryGetValue(installId, out long last))
            {
                var since = clock.GetElapsedTime(last, now);
                if (since < TimeSpan.FromSeconds(interval))
                {
                    var wait = TimeSpan.FromSeconds(interval) - since;
                    throw new ApiException(StatusCodes.Status429TooManyRequests,
                        $"the configuration was fetched {Math.Floor(since.TotalSeconds).ToString(CultureInfo.InvariantCulture)} s ago; fetch it at most once every {interval.ToString(CultureInfo.InvariantCulture)} s",
                        retryAfter: wait);
                }
                // Succeeds only if the stamp is still the one just checked. Of two simultaneous
                // fetches one wins; the other loops, meets the new stamp and is refused.
                if (_lastConfigFetch.TryUpdate(installId, now, last)) return;
            }
            else if (_lastConfigFetch.TryAdd(installId, now)) return;
        }
    }

    private void Sweep(long now)
    {
        long last = Interlocked.Read(ref _lastSweep);
        // Runs at most once a minute, and the compare-exchange lets a single thread through when
        // several arrive together.
        if (clock.GetElapsedTime(last, now) < TimeSpan.FromMinutes(1) || Interlocked.CompareExchange(ref _lastSweep, now, last) != last) return;
        foreach (var (key, bucket) in _buckets)
        {
            var rate = SettingFor(key.Kind);
            // Seconds from empty to full: a burst of 10 at 30 a minute takes 20. A bucket idle for
            // longer equals a new one, so dropping it changes no decision.
            double refill = rate.PerMinute <= 0 ? double.PositiveInfinity : rate.Burst / (rate.PerMinute / 60.0);
            if (clock.GetElapsedTime(bucket.Stamp, now).TotalSeconds > refill) _buckets.TryRemove(key, out _);
        }
        var interval = TimeSpan.FromSeconds(settings.ConfigMinFetchIntervalSeconds);
        foreach (var (install, at) in _lastConfigFetch)
            if (clock.GetElapsedTime(at, now) > interval) _lastConfigFetch.TryRemove(install, out _);
    }

    /// <summary>
    /// Completes "too many ..." in the 429 message; a new kind needs an arm here as well as in
    /// SettingFor.
    /// </summary>
    private static string Describe(RateKind kind) => kind switch
    {
        RateKind.Registration => "new installs from this address",
        RateKind.Scores => "score posts from this install",
        RateKind.EventBatches => "event batches from this install",
        RateKind.Achievements => "achievement reports from this install",
        RateKind.Profiles => "name changes from this install",
        _ => "reads from this install",
    };
}

namespace Dervalo.Engine.Services;

/// <summary>One named parameter of an event: a text or a number, never both.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double? Number)
{
    public static AnalyticsParameter Of(string name, string text) => new(name, text, null);
    public static AnalyticsParameter Of(string name, double number) => new(name, null, number);
}

public interface IAnalytics
{
    bool IsAvailable { get; }
    void LogEvent(string name, params AnalyticsParameter[] parameters);
    /// <summary>Off: events logged from now on are dropped, not kept for later.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled) { }
}

/// <summary>An analytics service that can say which events it kept in this run (what QA scripts' <c>expect event</c> reads).</summary>
public interface IAnalyticsReadBack
{
    /// <summary>The names of the events kept since the service started, in the order they were logged.</summary>
    IReadOnlyList<string> LoggedThisRun();
}

/// <summary>Reports of faults in game code and of exceptions nothing caught.</summary>
public interface ICrashReporting
{
    bool IsCrashlyticsCollectionEnabled { get; set; }
    /// <param name="where">The object the fault happened on, as the log names it.</param>
    /// <param name="operation">What was running ("Update", "click on 'PLAY' running Play_Button").</param>
    void Report(string where, string operation, Exception exception);
}

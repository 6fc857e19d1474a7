using Dervalo.Server.Config;
using Dervalo.Server.Messages;
using Dervalo.Server.Ranking;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Api;

/// <summary>What every handler works with, made once at start.</summary>
internal sealed class ServerServices(
    ServerSettings settings,
    IServerStore store,
    WriteQueue writes,
    Leaderboards boards,
    PlayerNames names,
    Installs installs,
    RateLimits limits,
    RemoteConfigDocument config,
    MessageHub hub,
    TimeProvider clock,
    ILogger log,
    int schemaVersion,
    CancellationToken stopping)
{
    public ServerSettings Settings { get; } = settings;
    public IServerStore Store { get; } = store;
    public WriteQueue Writes { get; } = writes;
    public Leaderboards Boards { get; } = boards;
    public PlayerNames Names { get; } = names;
    public Installs Installs { get; } = installs;
    public RateLimits Limits { get; } = limits;
    public RemoteConfigDocument Config { get; } = config;
    public MessageHub Hub { get; } = hub;
    public TimeProvider Clock { get; } = clock;
    public ILogger Log { get; } = log;
    /// <summary>The schema version the database was brought to at start.</summary>
    public int SchemaVersion { get; } = schemaVersion;
    /// <summary>Fires when the server begins to stop, so open streams end and let it.</summary>
    public CancellationToken Stopping { get; } = stopping;
}

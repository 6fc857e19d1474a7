using Dervalo.Engine.Services;

namespace Dervalo.Services;

/// <summary>The services' platform on the desktop: nothing to install or update, so available unless the settings switch the services off.</summary>
public sealed class DesktopServicePlatform(bool enabled) : IServicePlatform
{
    public bool Enabled { get; } = enabled;

    // Task.Run, not a finished task: the caller's continuation runs on a worker, as the platform's check does.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() => Enabled ? DependencyStatus.Available : DependencyStatus.UnavailableDisabled);
}

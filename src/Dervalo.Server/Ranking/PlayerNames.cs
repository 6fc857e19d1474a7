using System.Collections.Concurrent;
using Dervalo.Server.Storage;

namespace Dervalo.Server.Ranking;

/// <summary>
/// The names players go by on the boards, every one read at start and kept in step with the database after each
/// commit, so a board's rows are named without a query.
/// </summary>
internal sealed class PlayerNames
{
    private readonly ConcurrentDictionary<string, string> _names = new(StringComparer.Ordinal);

    public static async Task<PlayerNames> LoadAsync(IServerStore store, CancellationToken ct)
    {
        var names = new PlayerNames();
        foreach (var (install, name) in await store.LoadPlayerNamesAsync(ct)) names._names[install] = name;
        return names;
    }

    public string? Of(string installId) => _names.GetValueOrDefault(installId);

    public void Committed(ProfileWrite profile) => _names[profile.InstallId] = profile.Name;
}

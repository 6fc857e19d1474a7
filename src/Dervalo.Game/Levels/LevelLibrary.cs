using System.Reflection;
using Dervalo.Game.Mazes;
using Dervalo.Game.State;

namespace Dervalo.Game.Levels;

/// <summary>
/// The handcrafted layouts shipped with the game (Levels/Layouts/*.txt, embedded), found by the scene
/// they name. Each is read and checked once, on first use; a broken one fails with its file, line
/// and column.
/// </summary>
public static class LevelLibrary
{
    private const string Prefix = "Dervalo.Levels.";
    private static readonly Lazy<Dictionary<string, LevelLayout>> All = new(Load);

    /// <summary>Every shipped layout, by scene name.</summary>
    public static IReadOnlyDictionary<string, LevelLayout> Layouts => All.Value;

    /// <summary>The layout of a handcrafted level, or null for a level id that has none (the menu, the random maze).</summary>
    public static LevelLayout? ForLevel(int levelId)
    {
        if (!LevelCatalog.IsLevelId(levelId) || !LevelCatalog.Get(levelId).HasLayout) return null;
        return All.Value.TryGetValue(LevelCatalog.Get(levelId).SceneName, out var l) ? l : null;
    }

    private static Dictionary<string, LevelLayout> Load()
    {
        var asm = typeof(LevelLibrary).Assembly;
        var byScene = new Dictionary<string, LevelLayout>(StringComparer.Ordinal);
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var layout = Read(asm, name);
            if (!byScene.TryAdd(layout.Scene, layout))
                throw new LevelFormatException(layout.Source, 1, 1, $"scene '{layout.Scene}' already has the layout {byScene[layout.Scene].Source}");
        }
        return byScene;
    }

    private static LevelLayout Read(Assembly asm, string resource)
    {
        using var stream = asm.GetManifestResourceStream(resource) ?? throw new InvalidOperationException($"resource {resource} is missing");
        using var reader = new StreamReader(stream);
        string file = "Levels/Layouts/" + resource[Prefix.Length..];
        var layout = LevelLayoutReader.Parse(reader.ReadToEnd(), file, LevelThemes.Names);
        if (LevelCatalog.Levels.All(l => l.SceneName != layout.Scene))
            throw new LevelFormatException(file, 1, 1, $"scene '{layout.Scene}' is not a level of the catalogue");
        return layout;
    }
}

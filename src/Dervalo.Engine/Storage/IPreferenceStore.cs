namespace Dervalo.Engine.Storage;

/// <summary>The three value types a preference can hold.</summary>
public enum PrefType { Int, Float, String }

/// <summary>
/// The persistent map from case-sensitive string keys to one 32-bit int, 32-bit float or string each.
/// Reads of an absent key (or of a key holding another type) return the caller's default.
/// Writes are visible to every later read at once; <see cref="Commit"/> makes all writes since the
/// previous commit durable together, and the frame loop calls it once at the end of each frame.
/// </summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>The stored type of a key, or null when the key is absent.</summary>
    PrefType? TypeOf(string key);

    /// <summary>A snapshot of the keys, in ordinal order (tools and the debug views use it).</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>True when writes since the last commit are not yet durable.</summary>
    bool IsDirty { get; }

    /// <summary>Makes every write since the previous commit durable as one unit.</summary>
    void Commit();
}

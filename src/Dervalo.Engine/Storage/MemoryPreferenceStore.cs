namespace Dervalo.Engine.Storage;

/// <summary>
/// The map behind every store. On its own it keeps values for the life of the process (tests,
/// tools); <see cref="FilePreferenceStore"/> adds durability on top.
/// </summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);

    public bool IsDirty { get; protected set; }

    /// <summary>Raised with the key after a value really changed or a key was deleted (the host logs settings).</summary>
    public event Action<string>? KeyChanged;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Put(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Put(key, PrefValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        if (!Values.Remove(key)) return;
        IsDirty = true;
        KeyChanged?.Invoke(key);
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        IsDirty = true;
    }

    public PrefType? TypeOf(string key) => Values.TryGetValue(key, out var v) ? v.Type : null;

    public bool TryGet(string key, out PrefValue value) => Values.TryGetValue(key, out value);

    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new List<string>(Values.Keys);
            keys.Sort(StringComparer.Ordinal);
            return keys;
        }
    }

    public virtual void Commit() => IsDirty = false;

    private void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && SameBits(old, value)) return;
        Values[key] = value;
        IsDirty = true;
        KeyChanged?.Invoke(key);
    }

    // Float equality calls 0 and -0 equal and every NaN equal to every other, so a value-equality
    // check would silently drop a write of -0 over 0 (or of one NaN payload over another) as
    // "unchanged". Stored values must come back bit for bit, so compare bits.
    private static bool SameBits(PrefValue a, PrefValue b) =>
        a.Type == b.Type
        && a.Int == b.Int
        && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);
}

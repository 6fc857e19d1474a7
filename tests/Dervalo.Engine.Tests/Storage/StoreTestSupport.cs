using System.Text;
using Dervalo.Engine.Storage;

namespace Dervalo.Engine.Tests.Storage;

/// <summary>A fresh directory under the system temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => System.IO.Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dervalo-tests", Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Main => File(FilePreferenceStore.FileName);
    public string Backup => Main + FilePreferenceStore.BackupSuffix;
    public string Temp => Main + FilePreferenceStore.TempSuffix;

    public string[] AsideFiles() =>
        System.IO.Directory.GetFiles(Path, "*" + FilePreferenceStore.CorruptSuffix + "*").Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try { System.IO.Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

internal static class StoreAssert
{
    public static IEnumerable<string> Errors(this MemoryLog log) => log.Lines.Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));

    /// <summary>The store holds exactly these values, same types, floats bit for bit.</summary>
    public static void Holds(IPreferenceStore store, IReadOnlyDictionary<string, PrefValue> expected)
    {
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), store.Keys);
        foreach (var (key, want) in expected)
        {
            Assert.Equal(want.Type, store.TypeOf(key));
            switch (want.Type)
            {
                case PrefType.Int: Assert.Equal(want.Int, store.GetInt(key)); break;
                case PrefType.Float: Assert.Equal(Bits(want.Float), Bits(store.GetFloat(key))); break;
                default: Assert.Equal(want.Text, store.GetString(key)); break;
            }
        }
    }

    public static void Write(IPreferenceStore store, IReadOnlyDictionary<string, PrefValue> values)
    {
        foreach (var (key, v) in values)
        {
            switch (v.Type)
            {
                case PrefType.Int: store.SetInt(key, v.Int); break;
                case PrefType.Float: store.SetFloat(key, v.Float); break;
                default: store.SetString(key, v.Text!); break;
            }
        }
    }

    public static uint Bits(float f) => (uint)BitConverter.SingleToInt32Bits(f);
}

/// <summary>
/// Builds preference files by hand, independently of the store's writer, so tests can produce
/// files that are broken in one precise way while everything else about them is valid.
/// </summary>
internal static class PrefsFile
{
    public const string Header = "dervalo-prefs\t1";

    /// <summary>Header-to-last-entry bytes plus a footer with the given count and a correct checksum.</summary>
    public static byte[] Seal(byte[] body, int count)
    {
        var footer = Encoding.ASCII.GetBytes($"end\t{count}\t{Crc32(body):x8}\n");
        return [.. body, .. footer];
    }

    public static byte[] Seal(IEnumerable<string> lines, int count) =>
        Seal(new UTF8Encoding(false).GetBytes(string.Concat(lines.Select(l => l + "\n"))), count);

    /// <summary>The lines before the footer (header included) of a file the store wrote.</summary>
    public static List<string> BodyLines(byte[] file)
    {
        var lines = Encoding.UTF8.GetString(file).Split('\n').ToList();
        Assert.Equal("", lines[^1]);
        Assert.StartsWith("end\t", lines[^2]);
        lines.RemoveRange(lines.Count - 2, 2);
        return lines;
    }

    /// <summary>Bit-at-a-time CRC-32 (IEEE, reflected, as in zip and PNG); deliberately not the store's table version.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

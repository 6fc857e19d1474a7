using Dervalo.Engine.Storage;

namespace Dervalo.StoreCrashChild;

/// <summary>
/// What one frame of the crash writer puts in the store. Every key encodes the frame number, so a
/// reader can tell whether a store it finds holds one whole frame or a mix of two.
/// </summary>
public static class CrashFrame
{
    public const string FrameKey = "frame";
    private const int Slots = 6;

    public static void Write(IPreferenceStore store, int frame)
    {
        store.SetInt(FrameKey, frame);
        store.SetFloat("f", frame);
        store.SetString("s", $"frame {frame}");
        // The padding changes the file length every frame, so a torn write cannot hide behind a
        // file that happens to keep its size.
        store.SetString("pad", Padding(frame));
        // A key that changes type and one that comes and goes: deletions and type changes must
        // commit together with everything else.
        if (frame % 2 == 0) store.SetInt("parity", frame); else store.SetString("parity", $"odd {frame}");
        if (frame % 2 == 1) store.SetFloat("odd", frame + 0.5f); else store.DeleteKey("odd");
        for (int i = 0; i < Slots; i++) store.SetInt($"slot{i}", frame * Slots + i);
    }

    /// <summary>The frame the store holds, or an explanation of why it is not exactly one frame.</summary>
    public static bool TryRead(IPreferenceStore store, out int frame, out string problem)
    {
        frame = store.GetInt(FrameKey, -1);
        problem = "";
        if (frame < 0)
        {
            problem = $"no '{FrameKey}' key; keys: [{string.Join(", ", store.Keys)}]";
            return false;
        }

        var expected = new MemoryPreferenceStore();
        Write(expected, frame);
        if (!store.Keys.SequenceEqual(expected.Keys))
        {
            problem = $"frame {frame}: keys [{string.Join(", ", store.Keys)}], expected [{string.Join(", ", expected.Keys)}]";
            return false;
        }
        foreach (var key in expected.Keys)
        {
            expected.TryGet(key, out var want);
            bool same = store.TypeOf(key) == want.Type && want.Type switch
            {
                PrefType.Int => store.GetInt(key) == want.Int,
                PrefType.Float => BitConverter.SingleToInt32Bits(store.GetFloat(key)) == BitConverter.SingleToInt32Bits(want.Float),
                _ => store.GetString(key) == want.Text,
            };
            if (!same)
            {
                problem = $"frame {frame}: '{key}' is {store.TypeOf(key)} '{Describe(store, key)}', expected {want.Type} '{want}'";
                return false;
            }
        }
        return true;
    }

    private static string Describe(IPreferenceStore store, string key) => store.TypeOf(key) switch
    {
        PrefType.Int => store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefType.Float => store.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        PrefType.String => store.GetString(key),
        _ => "(absent)",
    };

    private static string Padding(int frame)
    {
        const string alphabet = "ab\tc\nΩ🐉\\";
        int length = (int)((uint)frame * 2654435761u % 4000u);
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = alphabet[(i + frame) % alphabet.Length];
        return new string(chars);
    }
}

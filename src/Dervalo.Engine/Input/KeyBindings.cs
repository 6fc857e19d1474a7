using System.Text;

namespace Dervalo.Engine.Input;

/// <summary>The first gamepad's buttons, by where they sit (A is the bottom face button).</summary>
public enum PadButton
{
    None, A, B, X, Y, DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger, Select, Start, LeftStick, RightStick,
}

/// <summary>Where an action is heard: in a level, in the menus, or both. Two actions heard in the same place may not share a key.</summary>
[Flags]
public enum ActionPlace { Level = 1, Menu = 2, Both = Level | Menu }

/// <summary>Why a key or button could not be bound.</summary>
public enum BindRefusal { None, Conflict, Reserved }

/// <summary>What became of a request to bind: bound, or refused and why (the action that holds the key, for a conflict).</summary>
public readonly record struct BindOutcome(BindRefusal Refusal, InputAction HeldBy = default)
{
    public bool Bound => Refusal == BindRefusal.None;
}

/// <summary>
/// Which keys and gamepad buttons press each action: <see cref="Slots"/> keys and as many buttons an
/// action, an empty slot being <see cref="Key.None"/>. A key or button is bound to at most one of the
/// actions heard in the same place (the arrows move the runner in a level and the ring in the menus),
/// so a binding that would make one key do two things at once is refused. The table reads and writes
/// itself as one line of text, for the store.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;

    /// <summary>Keys that belong to the game itself: Escape stops a wait for a key, F11 is full screen, F12 the developer panel.</summary>
    public static readonly Key[] ReservedKeys = [Key.Escape, Key.F11, Key.F12];

    private static readonly InputAction[] Actions = Enum.GetValues<InputAction>();
    private readonly Key[,] _keys = new Key[Actions.Length, Slots];
    private readonly PadButton[,] _pads = new PadButton[Actions.Length, Slots];

    /// <summary>Counts every change, so a reader that caches what it derived knows when to derive again.</summary>
    public int Version { get; private set; }

    /// <summary>Every action, in the order the bindings page lists them.</summary>
    public static readonly InputAction[] Listed =
    [
        InputAction.MoveUp, InputAction.MoveDown, InputAction.MoveLeft, InputAction.MoveRight,
        InputAction.Jump, InputAction.LookBack, InputAction.HelpPath, InputAction.ExtraTime, InputAction.Pause, InputAction.Share,
        InputAction.MenuUp, InputAction.MenuDown, InputAction.MenuLeft, InputAction.MenuRight,
        InputAction.MenuPress, InputAction.Back,
    ];

    public static ActionPlace PlaceOf(InputAction a) => a switch
    {
        InputAction.MoveUp or InputAction.MoveDown or InputAction.MoveLeft or InputAction.MoveRight
            or InputAction.Jump or InputAction.LookBack or InputAction.HelpPath or InputAction.ExtraTime
            or InputAction.Pause => ActionPlace.Level,
        InputAction.Share => ActionPlace.Both,
        _ => ActionPlace.Menu,
    };

    /// <summary>The keys and buttons the game ships with.</summary>
    public static KeyBindings Defaults()
    {
        var b = new KeyBindings();
        b.Set(InputAction.MoveUp, [Key.W, Key.Up], [PadButton.DpadUp]);
        b.Set(InputAction.MoveDown, [Key.S, Key.Down], [PadButton.DpadDown]);
        b.Set(InputAction.MoveLeft, [Key.A, Key.Left], [PadButton.DpadLeft]);
        b.Set(InputAction.MoveRight, [Key.D, Key.Right], [PadButton.DpadRight]);
        b.Set(InputAction.Jump, [Key.Space], [PadButton.A]);
        b.Set(InputAction.LookBack, [Key.Q], [PadButton.RightShoulder]);
        b.Set(InputAction.HelpPath, [Key.H], [PadButton.Y]);
        b.Set(InputAction.ExtraTime, [Key.T], [PadButton.X]);
        b.Set(InputAction.Pause, [Key.Escape], [PadButton.Start, PadButton.B]);
        b.Set(InputAction.Share, [Key.F9], [PadButton.Select]);
        b.Set(InputAction.MenuUp, [Key.Up], [PadButton.DpadUp]);
        b.Set(InputAction.MenuDown, [Key.Down], [PadButton.DpadDown]);
        b.Set(InputAction.MenuLeft, [Key.Left], [PadButton.DpadLeft]);
        b.Set(InputAction.MenuRight, [Key.Right], [PadButton.DpadRight]);
        b.Set(InputAction.MenuPress, [Key.Enter, Key.Space], [PadButton.A]);
        b.Set(InputAction.Back, [Key.Escape], [PadButton.B, PadButton.Start]);
        b.Version = 0;
        return b;
    }

    private void Set(InputAction a, Key[] keys, PadButton[] pads)
    {
        for (int s = 0; s < Slots; s++)
        {
            _keys[(int)a, s] = s < keys.Length ? keys[s] : Key.None;
            _pads[(int)a, s] = s < pads.Length ? pads[s] : PadButton.None;
        }
    }

    public Key KeyAt(InputAction a, int slot) => _keys[(int)a, slot];
    public PadButton PadAt(InputAction a, int slot) => _pads[(int)a, slot];

    /// <summary>The keys bound to <paramref name="a"/>, empty slots included (as None).</summary>
    public ReadOnlySpan<Key> KeysOf(InputAction a) => KeyRow(a);

    private Key[] KeyRow(InputAction a)
    {
        var row = _keyRows[(int)a];
        for (int s = 0; s < Slots; s++) row[s] = _keys[(int)a, s];
        return row;
    }

    private readonly Key[][] _keyRows = Enumerable.Range(0, Actions.Length).Select(_ => new Key[Slots]).ToArray();

    public bool Binds(InputAction a, Key key)
    {
        if (key == Key.None) return false;
        for (int s = 0; s < Slots; s++) if (_keys[(int)a, s] == key) return true;
        return false;
    }

    public bool Binds(InputAction a, PadButton button)
    {
        if (button == PadButton.None) return false;
        for (int s = 0; s < Slots; s++) if (_pads[(int)a, s] == button) return true;
        return false;
    }

    /// <summary>Every (key, action) pair bound, in action order.</summary>
    public IReadOnlyList<(Key Key, InputAction Action)> KeyPairs()
    {
        var list = new List<(Key, InputAction)>();
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
                if (_keys[(int)a, s] != Key.None) list.Add((_keys[(int)a, s], a));
        return list;
    }

    /// <summary>The other action heard where <paramref name="a"/> is that already has <paramref name="key"/>, if any.</summary>
    public InputAction? ConflictFor(InputAction a, Key key)
    {
        if (key == Key.None) return null;
        foreach (var other in Actions)
            if (other != a && (PlaceOf(other) & PlaceOf(a)) != 0 && Binds(other, key)) return other;
        return null;
    }

    public InputAction? ConflictFor(InputAction a, PadButton button)
    {
        if (button == PadButton.None) return null;
        foreach (var other in Actions)
            if (other != a && (PlaceOf(other) & PlaceOf(a)) != 0 && Binds(other, button)) return other;
        return null;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in slot <paramref name="slot"/> of <paramref name="a"/>, unless the game keeps
    /// the key or another action heard in the same place has it; a key already in the action's other slot moves here.
    /// </summary>
    public BindOutcome Bind(InputAction a, int slot, Key key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        if (Array.IndexOf(ReservedKeys, key) >= 0) return new(BindRefusal.Reserved);
        if (ConflictFor(a, key) is { } holder) return new(BindRefusal.Conflict, holder);
        for (int s = 0; s < Slots; s++) if (s != slot && _keys[(int)a, s] == key) _keys[(int)a, s] = Key.None;
        _keys[(int)a, slot] = key;
        Version++;
        return new(BindRefusal.None);
    }

    public BindOutcome Bind(InputAction a, int slot, PadButton button)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        if (ConflictFor(a, button) is { } holder) return new(BindRefusal.Conflict, holder);
        for (int s = 0; s < Slots; s++) if (s != slot && _pads[(int)a, s] == button) _pads[(int)a, s] = PadButton.None;
        _pads[(int)a, slot] = button;
        Version++;
        return new(BindRefusal.None);
    }

    /// <summary>Back to the keys and buttons the game ships with.</summary>
    public void Reset()
    {
        var d = Defaults();
        Array.Copy(d._keys, _keys, _keys.Length);
        Array.Copy(d._pads, _pads, _pads.Length);
        Version++;
    }

    public bool IsDefault()
    {
        var d = Defaults();
        return d.ToText() == ToText();
    }

    public KeyBindings Clone()
    {
        var c = new KeyBindings();
        Array.Copy(_keys, c._keys, _keys.Length);
        Array.Copy(_pads, c._pads, _pads.Length);
        return c;
    }

    /// <summary>
    /// One line: an entry an action, <c>Action=Key,Key/Pad,Pad</c>, entries separated by <c>;</c>, an
    /// empty slot written as <c>-</c>. <see cref="TryParse"/> reads it back.
    /// </summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a).Append('=');
            for (int s = 0; s < Slots; s++) { if (s > 0) sb.Append(','); sb.Append(_keys[(int)a, s] == Key.None ? "-" : _keys[(int)a, s].ToString()); }
            sb.Append('/');
            for (int s = 0; s < Slots; s++) { if (s > 0) sb.Append(','); sb.Append(_pads[(int)a, s] == PadButton.None ? "-" : _pads[(int)a, s].ToString()); }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads <see cref="ToText"/>'s line. An action the line leaves out keeps its default; a name that is no
    /// action, key or button, a repeated action, a wrong number of slots, a reserved key or two actions of
    /// one place sharing a key or button make the whole line unreadable, with the reason.
    /// </summary>
    public static bool TryParse(string? text, out KeyBindings bindings, out string error)
    {
        bindings = Defaults();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "it is empty"; return false; }
        if (text.Length > 4096) { error = "it is too long"; return false; }
        var parsed = new KeyBindings();
        Array.Copy(bindings._keys, parsed._keys, parsed._keys.Length);
        Array.Copy(bindings._pads, parsed._pads, parsed._pads.Length);
        var seen = new HashSet<InputAction>();
        foreach (var entry in text.Split(';'))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0) { error = $"'{Short(entry)}' is not an action's entry"; return false; }
            var name = entry[..eq];
            if (!Enum.TryParse<InputAction>(name, out var a) || !Enum.IsDefined(a) || !char.IsAsciiLetter(name[0])) { error = $"'{Short(name)}' is no action"; return false; }
            if (!seen.Add(a)) { error = $"{a} is given twice"; return false; }
            var halves = entry[(eq + 1)..].Split('/');
            if (halves.Length != 2) { error = $"{a} needs its keys and its buttons"; return false; }
            var keys = halves[0].Split(',');
            var pads = halves[1].Split(',');
            if (keys.Length != Slots || pads.Length != Slots) { error = $"{a} needs {Slots} keys and {Slots} buttons"; return false; }
            for (int s = 0; s < Slots; s++)
            {
                if (!ReadName(keys[s], out Key k)) { error = $"'{Short(keys[s])}' is no key"; return false; }
                if (!ReadName(pads[s], out PadButton p)) { error = $"'{Short(pads[s])}' is no gamepad button"; return false; }
                if (Array.IndexOf(ReservedKeys, k) >= 0 && !Defaults().Binds(a, k)) { error = $"{k} cannot be bound"; return false; }
                parsed._keys[(int)a, s] = k;
                parsed._pads[(int)a, s] = p;
            }
        }
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
            {
                var k = parsed._keys[(int)a, s];
                if (parsed.ConflictFor(a, k) is { } other) { error = $"{k} is bound to both {a} and {other}"; return false; }
                var p = parsed._pads[(int)a, s];
                if (parsed.ConflictFor(a, p) is { } otherPad) { error = $"{p} is bound to both {a} and {otherPad}"; return false; }
            }
        bindings = parsed;
        return true;
    }

    private static bool ReadName<T>(string s, out T value) where T : struct, Enum
    {
        value = default;
        if (s == "-") return true;
        return s.Length > 0 && char.IsAsciiLetter(s[0]) && Enum.TryParse(s, out value) && Enum.IsDefined(value) && !value.Equals(default(T));
    }

    private static string Short(string s) => s.Length > 24 ? s[..24] + "..." : s;
}

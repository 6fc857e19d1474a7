using Dervalo.Engine.Input;

namespace Dervalo.Engine.UI;

/// <summary>
/// A one-line field the keyboard types into. A click on it, or the page that shows it, gives it the
/// keyboard (<see cref="Focus"/>); then each typed character is added at the end, Backspace takes
/// the last one away and Enter raises <see cref="Submitted"/>. While a field has the keyboard, Space
/// types a space instead of pressing the ringed button, and Enter on the field's own ring submits.
/// The value is shown as typed: a &lt; is a character, never the start of a colour tag.
/// </summary>
public sealed class TextField : Component
{
    private string _value = "";
    private bool _selected;
    private float _lastEdit = float.NegativeInfinity;

    /// <summary>The most characters the field holds; typing beyond it does nothing.</summary>
    public int MaxLength { get; set; } = 32;

    /// <summary>The characters the field takes; others typed are ignored. All but control characters by default.</summary>
    public Func<char, bool>? Accepts { get; set; }

    /// <summary>The text that shows the value, exactly as it stands.</summary>
    public Text? Display { get; set; }

    /// <summary>The mark after the value, blinking while the field has the keyboard (steady where <see cref="UISystem.Still"/>).</summary>
    public Image? Caret { get; set; }

    /// <summary>Drawn behind the value while it is <see cref="Selected"/>.</summary>
    public Image? Selection { get; set; }

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value.Length > MaxLength) value = value[..MaxLength];
            if (value == _value) return;
            _value = value;
            Refresh();
        }
    }

    /// <summary>The whole value is selected: the first character typed, or Backspace, replaces all of it.</summary>
    public bool Selected
    {
        get => _selected;
        set { _selected = value; Refresh(); }
    }

    public bool HasKeyboard => GameObject.IsLive && !IsDestroyed && World.UI.TextFocus == this;

    /// <summary>The value was changed by typing.</summary>
    public event Action? Changed;

    /// <summary>Enter was pressed while the field had the keyboard.</summary>
    public event Action? Submitted;

    public void Focus() => World.UI.FocusText(this);

    protected internal override void Awake() => Refresh();

    protected internal override void Update()
    {
        if (!HasKeyboard) return;
        var input = World.Input;
        string typed = input.TypedText;
        bool backspace = input.GetKeyDown(Key.Backspace);
        bool changed = false;
        if (_selected && (typed.Length > 0 || backspace))
        {
            _selected = false;
            changed = _value.Length > 0;
            _value = "";
            backspace = false;
        }
        foreach (char c in typed)
        {
            if (_value.Length >= MaxLength || char.IsControl(c) || Accepts?.Invoke(c) == false) continue;
            _value += c;
            changed = true;
        }
        if (backspace && _value.Length > 0)
        {
            int cut = _value.Length >= 2 && char.IsLowSurrogate(_value[^1]) && char.IsHighSurrogate(_value[^2]) ? 2 : 1;
            _value = _value[..^cut];
            changed = true;
        }
        if (changed || typed.Length > 0 || backspace) _lastEdit = World.Clock.UnscaledTime;
        if (changed) World.Raise(Changed, "text field changed");
        // Enter belongs to a button the arrows ringed, unless that is the field itself.
        if (input.GetKeyDown(Key.Enter) && (World.UI.Focused is not { } ringed || ringed.GameObject == GameObject))
            World.Raise(Submitted, "text field submitted");
    }

    protected internal override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (Display is null) return;
        Display.RichText = false;
        Display.Content = _value;
        bool live = GameObject is { IsLive: true } && !IsDestroyed;
        float width = 0;
        if (live && _value.Length > 0)
        {
            float scale = Display.Scale > 0 ? Display.Scale : 1f;
            width = World.UI.Fonts.Measure(_value, Display.FontSize * scale, Display.Bold) / scale;
        }
        float left = Display.Position.X - Display.Size.X / 2f;
        if (Selection is not null)
        {
            bool show = _selected && _value.Length > 0;
            Selection.GameObject.SetActive(show);
            Selection.Position = new System.Numerics.Vector2(left - 4, 0);
            Selection.Size = new System.Numerics.Vector2(width + 8, Selection.Size.Y);
        }
        if (Caret is not null)
        {
            bool on = false;
            if (live && HasKeyboard)
            {
                // Steady while typing, then blinking twice a second, unless the player wants things still.
                float since = World.Clock.UnscaledTime - _lastEdit;
                on = since < 0.5f || World.UI.Still || (int)(since * 2f) % 2 == 0;
            }
            Caret.GameObject.SetActive(on);
            Caret.Position = new System.Numerics.Vector2(left + width + 2, 0);
        }
    }
}

using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.UI;

namespace Dervalo.Game.Menus.Settings;

/// <summary>A label under an on-screen button naming the key that presses it: the first key bound to <see cref="action"/>, kept up to date as the player rebinds.</summary>
public sealed class BoundKeyLabel : Component
{
    public InputAction action;

    private KeyBindings? _seen;
    private int _version = -1;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var b = World.Input.Bindings;
        if (ReferenceEquals(b, _seen) && b.Version == _version) return;
        _seen = b;
        _version = b.Version;
        if (GetComponent<Text>() is not { } text) return;
        var key = Key.None;
        for (int s = 0; s < KeyBindings.Slots && key == Key.None; s++) key = b.KeyAt(action, s);
        text.Content = key == Key.None ? "" : KeyNames.Of(key);
    }
}

using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Engine.UI;
using Dervalo.Game.State;

namespace Dervalo.Game.Menus.LevelSelect;

/// <summary>
/// A padlock's colour in the player's palette; with the safe palette it also carries a mark of its
/// shape (a cross on a shut lock, a tick on an open one), so shut and open are told apart without colour.
/// </summary>
public sealed class PadlockPalette : Component
{
    public Image? body;
    public GameObject? mark;
    public bool shut;
    /// <summary>The body's colour in the usual palette.</summary>
    public Color usual;

    private bool? _shown;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        bool safe = Comfort.SafePalette(Prefs);
        if (_shown == safe) return;
        _shown = safe;
        if (body is not null) body.Color = safe ? (shut ? Comfort.SafeCues.PadlockShut : Comfort.SafeCues.PadlockOpen) : usual;
        mark?.SetActive(safe);
    }
}

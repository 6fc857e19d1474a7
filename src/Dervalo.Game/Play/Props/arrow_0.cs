using Dervalo.Engine;

namespace Dervalo.Game.Play.Props;

/// <summary>A floor arrow that bobs between heights 1.5 and 2.5 and hides <see cref="arrow"/> once anything walks through it.</summary>
public sealed class arrow_0 : Component
{
    public const float BaseHeight = 1.5f;

    /// <summary>The object hidden on touch (the arrow's picture).</summary>
    public GameObject? arrow;

    protected override void Update()
    {
        var p = Transform.Position;
        Transform.Position = p with { Y = BaseHeight + LevelBob.Height(Prefs, Clock.Time) };
    }

    protected override void OnTriggerEnter(Component other) => arrow?.SetActive(false);
}

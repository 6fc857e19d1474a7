using Dervalo.Engine;

namespace Dervalo.Game.Play.LevelEnd;

/// <summary>A way out of a generated maze: whatever enters its trigger volume calls every registered handler.</summary>
public sealed class ExitTrigger : Component
{
    private readonly List<Action> _handlers = new();

    public int HandlerCount => _handlers.Count;

    public void Register(Action handler) => _handlers.Add(handler);

    protected override void OnTriggerEnter(Component other) => Enter();

    /// <summary>What entering does, for scripts and tests that stand in for the runner.</summary>
    public void Enter()
    {
        foreach (var h in _handlers.ToArray()) h();
    }
}

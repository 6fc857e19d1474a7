using Dervalo.Engine;

namespace Dervalo.Game.Play.Props;

/// <summary>A pickup that vanishes when the player touches it.</summary>
public sealed class userMine : Component
{
    protected override void OnTriggerEnter(Component other)
    {
        if (other.GameObject.Tag == "Player") Destroy(GameObject);
    }
}

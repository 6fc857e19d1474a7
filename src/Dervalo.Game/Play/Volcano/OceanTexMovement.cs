using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;

namespace Dervalo.Game.Play.Volcano;

/// <summary>Scrolls the water's texture with game time.</summary>
public sealed class OceanTexMovement : Component
{
    public float scrollSpeed = 0.01f;
    /// <summary>The fixed second coordinate of the offset.</summary>
    public float dir;

    protected override void Update()
    {
        var m = GetComponent<MeshRenderer>()?.Material;
        if (m is null) return;
        m.TextureOffset = new Vector2(-(Clock.Time * scrollSpeed), dir);
    }
}

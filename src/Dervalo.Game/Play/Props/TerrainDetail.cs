using Dervalo.Engine;

namespace Dervalo.Game.Play.Props;

/// <summary>
/// The level of detail of a terrain made as two meshes. A heightmap pixel error up to
/// <see cref="FineUpTo"/> shows the fine mesh (the cut scenes, seen from near); a larger error shows
/// the coarse one (play, where the camera stays high above the maze).
/// </summary>
public sealed class TerrainDetail : Component
{
    public const float FineUpTo = 5f;

    public GameObject? Fine, Coarse;
    private float _error = FineUpTo;

    public float heightmapPixelError
    {
        get => _error;
        set
        {
            _error = value;
            bool fine = value <= FineUpTo;
            Fine?.SetActive(fine);
            Coarse?.SetActive(!fine);
        }
    }
}

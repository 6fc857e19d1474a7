using System.Numerics;

namespace Dervalo.Game.Mazes;

/// <summary>
/// Where a layout's cells stand in the world. Columns run along +x and rows along +z (row 0 the
/// farthest), as <see cref="MazeGeometry"/> lays whole cells; the whole maze is shifted by <see cref="Offset"/>.
/// </summary>
public sealed class LevelGrid
{
    public LevelGrid(LevelLayout layout, Vector3 offset)
    {
        Layout = layout;
        Offset = offset;
        // Whole cells are built with the columns centred on x = 0 and the last row ending at z = 0.
        Corner = offset + new Vector3(-layout.Width * layout.CellSize / 2f, 0, -layout.Height * layout.CellSize);
    }

    public LevelLayout Layout { get; }
    public Vector3 Offset { get; }
    /// <summary>The world point of the far-left corner of cell (0, 0).</summary>
    public Vector3 Corner { get; }
    public float Cell => Layout.CellSize;

    public Vector3 Center(GridPos p) => Corner + new Vector3((p.Col + 0.5f) * Cell, 0, (p.Row + 0.5f) * Cell);

    /// <summary>The cell under a world point (possibly outside the map).</summary>
    public GridPos CellAt(Vector3 world)
    {
        var local = world - Corner;
        return new GridPos((int)MathF.Floor(local.Z / Cell), (int)MathF.Floor(local.X / Cell));
    }

    /// <summary>A unit vector in the world for a map direction.</summary>
    public static Vector3 Direction(GridDir d) => d switch
    {
        GridDir.Up => -Vector3.UnitZ,
        GridDir.Down => Vector3.UnitZ,
        GridDir.Left => -Vector3.UnitX,
        _ => Vector3.UnitX,
    };

    /// <summary>The map direction nearest to a world heading.</summary>
    public static GridDir Nearest(Vector3 heading)
    {
        if (MathF.Abs(heading.X) >= MathF.Abs(heading.Z)) return heading.X >= 0 ? GridDir.Right : GridDir.Left;
        return heading.Z >= 0 ? GridDir.Down : GridDir.Up;
    }
}

/*
 * Loads a small level into a headless world through the level builder and checks what stands
 * there. Built parses the map text, registers a scene whose callback runs the builder, loads it
 * and hands back the world and the build record. The tests then compare object positions, physics
 * hits and mesh bounds with the grid and layout in that record. Positions must be read from the
 * record's layout and not from the map text, because the builder turns the map.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Physics;
using Dervalo.Engine.Testing;
using Dervalo.Game.Levels;
using Dervalo.Game.Mazes;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Levels;

public class LevelBuilderTests
{
    // The spawn's only way out runs up the map; the builder turns the map so it runs along +x.
    private const string Map = """
        scene: level0
        theme: hedge
        map:
        ######
        #F#..#
        #.#..#
        #.S..#
        #~#P.#
        ######
        """;

    /// <summary>
    /// The build record is assigned only inside the scene callback, so the scene has to be loaded
    /// before the method returns. Process-wide state is reset first, so that one test's leftovers
    /// do not reach the next.
    /// </summary>
    private static (World World, LevelBuild Build) Built()
    {
        ProcessState.Reset();
        var layout = LevelLayoutReader.Parse(Map, "t.txt", LevelThemes.Names);
        var w = new World(new WorldOptions());
        LevelBuild? build = null;
        w.Scenes.Register(1, "level0", s => build = LevelBuilder.Build(s, layout, LevelThemes.Get("hedge")));
        w.Scenes.LoadScene(1);
        new HeadlessDriver(w).Frames(3);
        return (w, build!);
    }

    [Fact]
    public void The_spawn_stands_at_minus_fifty_facing_its_first_corridor_along_plus_x()
    {
        var (_, b) = Built();
        Assert.Equal(LevelBuilder.SpawnPoint, b.Spawn.Transform.Position);
        Assert.Equal(1f, b.Spawn.Transform.Forward.X, 4);
        // Route[1] is the first cell after the spawn, so its centre must lie exactly one cell size
        // further along x and nowhere else.
        var next = b.Grid.Center(b.Route[1]);
        Assert.Equal(LevelBuilder.SpawnPoint + new Vector3(b.Layout.CellSize, 0, 0), next);
        Assert.Equal(b.Grid.Center(b.Layout.Finish), b.Finish.Transform.Position);
        Assert.Equal(b.Grid.Center(b.Layout.Start), b.StartLine.Transform.Position);
    }

    [Fact]
    public void Every_cell_has_the_ground_its_map_says_and_walls_stand_where_walls_are_drawn()
    {
        var (w, b) = Built();
        var l = b.Layout;
        for (int r = 0; r < l.Height; r++)
            for (int c = 0; c < l.Width; c++)
            {
                var p = new GridPos(r, c);
                // The ray starts 30 above the cell's centre and is 60 long, so it passes the wall
                // tops and the floor and still probes as far below.
                var top = b.Grid.Center(p) + new Vector3(0, 30, 0);
                bool hit = w.Physics.Raycast(top, -Vector3.UnitY, out var h, 60);
                switch (l[p])
                {
                    case CellKind.Floor:
                        Assert.True(hit && h.Collider.GameObject.Name == "FloorCollider" && MathF.Abs(h.Point.Y) < 0.01f, $"floor at {p}");
                        break;
                    case CellKind.Wall:
                        Assert.True(hit && h.Collider.GameObject.Name == "WallCollider" && h.Point.Y >= MazeGeometry.WallColliderHeight - 0.01f, $"wall at {p}");
                        break;
                    case CellKind.Void:
                        // Nothing solid below: only the fall catcher's trigger.
                        Assert.False(hit, $"something solid under the void at {p}");
                        break;
                }
            }
        // The catcher lies under the whole map, below the floor.
        var catcher = b.FallCatcher.GetComponent<BoxCollider>()!;
        Assert.True(catcher.IsTrigger);
        // Position, centre and half the height add up to the box's top face, which must not rise
        // above the fall depth.
        Assert.True(b.FallCatcher.Transform.Position.Y + catcher.Center.Y + catcher.Size.Y / 2 < -LevelBuilder.FallDepth + 0.01f);
        Assert.True(catcher.Size.X > l.Width * l.CellSize && catcher.Size.Z > l.Height * l.CellSize);
    }

    [Fact]
    public void The_help_path_runs_from_the_spawn_to_the_finish_and_starts_hidden()
    {
        var (_, b) = Built();
        Assert.False(b.HelpPath.ActiveSelf);
        // A box has six faces of two triangles, so each step costs 12. A route of 6 cells has 5
        // steps and needs 60.
        var mesh = b.HelpPath.GetComponent<Engine.Rendering.MeshRenderer>()!.Mesh!;
        // One flat box per step of the way.
        Assert.Equal((b.Route.Count - 1) * 12, mesh.TriangleCount);
        // The mesh's bounds are relative to the grid's offset, so the offset is added before
        // comparing them with cell centres. Only x and z matter here.
        var offset = b.Grid.Offset;
        var min = mesh.BoundsMin + offset; var max = mesh.BoundsMax + offset;
        foreach (var p in new[] { b.Grid.Center(b.Layout.Spawn), b.Grid.Center(b.Layout.Finish) })
            Assert.True(p.X >= min.X && p.X <= max.X && p.Z >= min.Z && p.Z <= max.Z, $"{p} is off the path's bounds {min}..{max}");
    }
}

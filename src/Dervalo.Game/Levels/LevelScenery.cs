using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Content;
using Dervalo.Game.Play.Volcano;

namespace Dervalo.Game.Levels;

/// <summary>The scenery a theme adds around its maze: rain, sea, stars, a round garden, balloons.</summary>
public static class LevelScenery
{
    public static void Add(LevelBuild b)
    {
        var x = b.Theme.Extras;
        if ((x & ThemeExtras.Rain) != 0) AddRain(b);
        if ((x & ThemeExtras.Ocean) != 0) AddOcean(b);
        if ((x & ThemeExtras.Stars) != 0) AddStars(b);
        if ((x & ThemeExtras.RoundGarden) != 0) AddRoundGarden(b);
        if ((x & ThemeExtras.Balloons) != 0) AddBalloons(b);
    }

    private static (Vector3 Center, float Radius) Extent(LevelBuild b)
    {
        var l = b.Layout;
        float w = l.Width * l.CellSize, h = l.Height * l.CellSize;
        return (b.Grid.Corner + new Vector3(w / 2, 0, h / 2), MathF.Sqrt(w * w + h * h) / 2);
    }

    private static void AddRain(LevelBuild b)
    {
        // Streaks in a box around the camera's followed point; the box falls and wraps, so a few
        // hundred drops look like a downpour at one draw call.
        var mb = new MeshBuilder();
        var rng = new GameRandom(3);
        for (int i = 0; i < 420; i++)
        {
            var p = new Vector3(rng.Range(-RainDrops.Half, RainDrops.Half), rng.Range(0f, RainDrops.Height), rng.Range(-RainDrops.Half, RainDrops.Half));
            mb.Box(p, new Vector3(0.025f, 0.55f, 0.025f));
            mb.Box(p + new Vector3(0, RainDrops.Height, 0), new Vector3(0.025f, 0.55f, 0.025f));
        }
        var mat = new Material("rain", new Color(0.75f, 0.82f, 0.95f, 0.55f)) { Unlit = true };
        var rain = b.Scene.CreateWithMesh("Rain", mb.Build("rain"), mat);
        rain.AddComponent<RainDrops>();
        // Puddles: darker patches on the paths.
        var puddles = new MeshBuilder();
        var prng = new GameRandom(5);
        foreach (var p in b.Route.Where((_, i) => i % 7 == 3))
        {
            var c = b.Grid.Center(p) - b.Grid.Offset + new Vector3(prng.Range(-0.4f, 0.4f), 0.025f, prng.Range(-0.4f, 0.4f));
            puddles.Cylinder(c, 0.7f, 0.7f, 0.005f, 14);
        }
        b.Scene.CreateWithMesh("Puddles", puddles.Build("puddles"), new Material("puddle", new Color(0.35f, 0.42f, 0.55f, 0.8f)), b.Maze.Transform);
    }

    private static void AddOcean(LevelBuild b)
    {
        var (center, radius) = Extent(b);
        var l = b.Layout;
        // A ring, not a disc: under the island it would only be drawn over again.
        var mb = new MeshBuilder();
        // Its inner edge follows the island's shore, a little inside it.
        Ring(mb, Vector3.Zero, l.Width * l.CellSize * 0.58f, l.Height * l.CellSize * 0.62f, 300, 64, 1f / 8f);
        var mat = new Material("ocean", Color.White) { Texture = LevelTextures.Water("water", new Color(0.05f, 0.35f, 0.55f), new Color(0.55f, 0.85f, 0.95f)) };
        var sea = b.Scene.CreateWithMesh("Ocean", mb.Build("ocean"), mat);
        sea.Transform.Position = center + new Vector3(0, -0.6f, 0);
        sea.AddComponent<OceanTexMovement>().dir = 0.25f;
    }

    private static void AddStars(LevelBuild b)
    {
        var (center, radius) = Extent(b);
        var mb = new MeshBuilder();
        var rng = new GameRandom(12);
        for (int i = 0; i < 500; i++)
        {
            // Points on a far dome, above the horizon.
            float a = rng.Range(0f, MathF.Tau), e = rng.Range(0.05f, 1.5f);
            var dir = new Vector3(MathF.Cos(a) * MathF.Cos(e), MathF.Sin(e), MathF.Sin(a) * MathF.Cos(e));
            float s = rng.Range(0.25f, 0.8f);
            mb.Box(dir * 150, new Vector3(s, s, s));
        }
        var stars = b.Scene.CreateWithMesh("Stars", mb.Build("stars"), new Material("stars", new Color(1f, 1f, 0.95f)) { Unlit = true });
        stars.Transform.Position = center;
        var planet = new MeshBuilder();
        planet.Sphere(new Vector3(60, 55, -110), 22, 16, 24);
        b.Scene.CreateWithMesh("Planet", planet.Build("planet"), new Material("planet", new Color(0.55f, 0.4f, 1f)) { Texture = LevelTextures.Noise("planet", new Color(0.9f, 0.6f, 1f), new Color(0.45f, 0.3f, 0.9f), 77), Unlit = true })
            .Transform.Position = center;
        var ring = new MeshBuilder();
        ring.Cylinder(Vector3.Zero, 36, 36, 0.2f, 40, Matrix4x4.CreateRotationX(0.35f) * Matrix4x4.CreateTranslation(60, 55, -110));
        b.Scene.CreateWithMesh("PlanetRing", ring.Build("planet_ring"), new Material("planet_ring", new Color(0.9f, 0.8f, 1f, 0.45f)) { Unlit = true })
            .Transform.Position = center;
    }

    private static void AddRoundGarden(LevelBuild b)
    {
        var (center, radius) = Extent(b);
        // A round lawn under the round maze, and a ring of trees outside its wall.
        // Its inner edge hides under the maze's outer wall, so the lawn is not drawn under the paths too.
        var lawn = new MeshBuilder();
        Ring(lawn, new Vector3(0, -0.02f, 0), b.Layout.Width * b.Layout.CellSize / 2 - b.Layout.CellSize * 0.5f, radius + 14, 64, 0.25f);
        b.Scene.CreateWithMesh("Lawn", lawn.Build("lawn"), new Material("lawn", Color.White) { Texture = Textures.Grass }).Transform.Position = center;
        var trees = new MeshBuilder();
        var trunks = new MeshBuilder();
        for (int i = 0; i < 28; i++)
        {
            float a = i * MathF.Tau / 28;
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (radius + 7);
            trunks.Cylinder(p, 0.35f, 0.3f, 2.2f, 8);
            trees.Sphere(p + new Vector3(0, 3.3f, 0), 1.8f, 8, 12);
        }
        b.Scene.CreateWithMesh("GardenTrees", trees.Build("garden_trees"), new Material("tree", Color.White) { Texture = Textures.Hedge }).Transform.Position = center;
        b.Scene.CreateWithMesh("GardenTrunks", trunks.Build("garden_trunks"), new Material("trunk", new Color(0.45f, 0.3f, 0.2f))).Transform.Position = center;
        // The centre's fountain, where the round maze ends.
        var f = new MeshBuilder();
        var goal = b.Grid.Center(b.Layout.Goal);
        f.Cylinder(goal + new Vector3(0, 0, 0), 0.9f, 0.9f, 0.5f, 20);
        f.Cylinder(goal + new Vector3(0, 0.5f, 0), 0.2f, 0.2f, 0.9f, 8);
        f.Sphere(goal + new Vector3(0, 1.5f, 0), 0.35f, 8, 12);
        b.Scene.CreateWithMesh("Fountain", f.Build("fountain"), new Material("fountain", new Color(0.85f, 0.85f, 0.9f)) { Texture = Textures.Stone });
    }

    /// <summary>A flat ring facing up between two radii, textured in world units.</summary>
    internal static void Ring(MeshBuilder mb, Vector3 c, float inner, float outer, int segments, float uvPerUnit) =>
        Ring(mb, c, inner, inner, outer, segments, uvPerUnit);

    /// <summary>A flat ring facing up from an inner ellipse (radii along x and z) out to a circle.</summary>
    internal static void Ring(MeshBuilder mb, Vector3 c, float innerX, float innerZ, float outer, int segments, float uvPerUnit)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 P(float a, float rx, float rz) => c + new Vector3(MathF.Cos(a) * rx, 0, MathF.Sin(a) * rz);
            Vector2 U(Vector3 p) => new Vector2(p.X, p.Z) * uvPerUnit;
            Vector3 a = P(a0, innerX, innerZ), bb = P(a0, outer, outer), cc = P(a1, outer, outer), d = P(a1, innerX, innerZ);
            // Counter-clockwise seen from above, so the face points up.
            mb.Quad(a, d, cc, bb, U(a), U(d), U(cc), U(bb));
        }
    }

    private static void AddBalloons(LevelBuild b)
    {
        // Bunches of balloons above the walls and a cake by the finish.
        var (center, radius) = Extent(b);
        var rng = new GameRandom(6);
        Color[] colours = [new(1f, 0.35f, 0.45f), new(0.35f, 0.65f, 1f), new(1f, 0.85f, 0.25f), new(0.55f, 0.9f, 0.45f), new(0.8f, 0.5f, 1f)];
        foreach (var colour in colours)
        {
            var mb = new MeshBuilder();
            for (int i = 0; i < 10; i++)
            {
                var p = center + new Vector3(rng.Range(-radius, radius), b.Layout.WallHeight + rng.Range(1.5f, 5f), rng.Range(-radius, radius));
                mb.Sphere(p, 0.5f, 8, 12, Matrix4x4.CreateScale(1f, 1.2f, 1f) * Matrix4x4.CreateTranslation(0, -p.Y * 0.2f, 0));
            }
            b.Scene.CreateWithMesh("Balloons", mb.Build("balloons"), new Material("balloon", colour) { Emission = colour * new Color(0.15f, 0.15f, 0.15f) });
        }
        var cake = new MeshBuilder();
        var at = b.Grid.Center(b.Layout.Finish) + new Vector3(0, b.Layout.WallHeight + 0.02f, 0);
        cake.VertexColor = new Color(1f, 0.9f, 0.75f);
        cake.Cylinder(at, 1.4f, 1.4f, 0.8f, 24);
        cake.VertexColor = new Color(1f, 0.55f, 0.7f);
        cake.Cylinder(at + new Vector3(0, 0.8f, 0), 1f, 1f, 0.6f, 24);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            cake.VertexColor = colours[i % colours.Length];
            cake.Cylinder(at + new Vector3(MathF.Cos(a) * 0.6f, 1.4f, MathF.Sin(a) * 0.6f), 0.06f, 0.06f, 0.45f, 6);
        }
        b.Scene.CreateWithMesh("Cake", cake.Build("cake"), new Material("cake", Color.White));
    }
}

/// <summary>Keeps the rain box over the camera and lets it fall, wrapping every <see cref="Height"/> units.</summary>
public sealed class RainDrops : Component
{
    public const float Half = 14f;
    public const float Height = 16f;
    public float fallSpeed = 14f;

    protected override void LateUpdate()
    {
        var cam = World.Rendering.Cameras.Count > 0 ? World.Rendering.Cameras[0].Transform.Position : Vector3.Zero;
        float fall = (Clock.Time * fallSpeed) % Height;
        Transform.Position = new Vector3(cam.X, cam.Y - 4f - fall, cam.Z);
    }
}

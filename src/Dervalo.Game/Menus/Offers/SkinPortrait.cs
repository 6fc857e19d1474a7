using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Play.Runner;

namespace Dervalo.Game.Menus.Offers;

/// <summary>
/// A picture of a skin's runner for a panel: its own meshes, standing at rest, turned a little
/// toward the viewer, drawn into a texture with a depth buffer and the menu's light, on a clear
/// background. The widgets draw flat shapes only, and the offer shows the skin as the levels will.
/// Each skin's picture is drawn once, the first time it is asked for, and kept for the run.
/// </summary>
public static class SkinPortrait
{
    public const int Width = 240, Height = 320;
    /// <summary>Samples a pixel is drawn from, across and down, so the edges are smooth.</summary>
    private const int Samples = 2;
    /// <summary>How far the runner is turned from facing the viewer, to its right, in degrees.</summary>
    public const float Turn = 24f;
    private const float Margin = 0.05f;

    private static readonly Vector3 ToLight = Vector3.Normalize(new Vector3(0.45f, 0.8f, -0.7f));
    private const float Ambient = 0.5f, Diffuse = 0.6f;

    private static readonly Lazy<Texture2D>[] Pictures =
        Enumerable.Range(1, CharacterModels.SkinCount).Select(n => new Lazy<Texture2D>(() => Draw(n))).ToArray();

    /// <summary>Skin n's picture (1..10).</summary>
    public static Texture2D Of(int skin) => Pictures[Math.Clamp(skin, 1, CharacterModels.SkinCount) - 1].Value;

    /// <summary>Draws skin n: every triangle of its body and limbs, the nearest surface winning at each sample.</summary>
    public static Texture2D Draw(int skin)
    {
        var parts = CharacterModels.PartsFor(skin);
        var turn = Matrix4x4.CreateRotationY(Turn * MathF.PI / 180f);
        (Mesh Mesh, Vector3 Joint)[] pieces =
        [
            (parts.Body, Vector3.Zero), (parts.ArmL, parts.ShoulderL), (parts.ArmR, parts.ShoulderR),
            (parts.LegL, parts.HipL), (parts.LegR, parts.HipR),
        ];

        // The viewer stands in front (the runner faces -z) and looks along +z: its right is -x.
        var points = new List<(Vector3 At, Color Lit)[]>();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (mesh, joint) in pieces)
        {
            var lit = new (Vector3, Color)[mesh.Vertices.Length];
            for (int i = 0; i < lit.Length; i++)
            {
                var p = Vector3.Transform(mesh.Vertices[i] + joint, turn);
                var n = Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], turn));
                var view = new Vector3(-p.X, -p.Y, p.Z);
                min = Vector2.Min(min, new Vector2(view.X, view.Y));
                max = Vector2.Max(max, new Vector2(view.X, view.Y));
                float light = Ambient + Diffuse * MathF.Max(0f, Vector3.Dot(n, ToLight));
                var c = mesh.Colors?[i] ?? Color.White;
                lit[i] = (view, new Color(MathF.Min(1f, c.R * light), MathF.Min(1f, c.G * light), MathF.Min(1f, c.B * light)));
            }
            points.Add(lit);
        }

        int w = Width * Samples, h = Height * Samples;
        // The runner fills the height, or the width where it is the wider, feet at the bottom margin.
        var size = max - min;
        float scale = MathF.Min(w * (1 - 2 * Margin) / size.X, h * (1 - 2 * Margin) / size.Y);
        float offsetX = w / 2f - (min.X + max.X) / 2f * scale;
        float offsetY = h * (1 - Margin) - max.Y * scale;

        var depth = new float[w * h];
        Array.Fill(depth, float.PositiveInfinity);
        var color = new Color[w * h];
        for (int m = 0; m < pieces.Length; m++)
        {
            var lit = points[m];
            var idx = pieces[m].Mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
                Triangle(lit[idx[t]], lit[idx[t + 1]], lit[idx[t + 2]], scale, offsetX, offsetY, w, h, depth, color);
        }
        return new Texture2D("skin_portrait_" + skin, Width, Height, Resolve(depth, color, w), TextureFilter.Bilinear);
    }

    private static void Triangle((Vector3 At, Color Lit) a, (Vector3 At, Color Lit) b, (Vector3 At, Color Lit) c,
        float scale, float ox, float oy, int w, int h, float[] depth, Color[] color)
    {
        var pa = new Vector2(a.At.X * scale + ox, a.At.Y * scale + oy);
        var pb = new Vector2(b.At.X * scale + ox, b.At.Y * scale + oy);
        var pc = new Vector2(c.At.X * scale + ox, c.At.Y * scale + oy);
        float area = Edge(pa, pb, pc);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Barycentric weights; either winding is drawn, the depth test keeps the near side.
                float wa = Edge(pb, pc, p) / area, wb = Edge(pc, pa, p) / area, wc = Edge(pa, pb, p) / area;
                if (wa < 0 || wb < 0 || wc < 0) continue;
                float z = wa * a.At.Z + wb * b.At.Z + wc * c.At.Z;
                int i = y * w + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                color[i] = new Color(
                    wa * a.Lit.R + wb * b.Lit.R + wc * c.Lit.R,
                    wa * a.Lit.G + wb * b.Lit.G + wc * c.Lit.G,
                    wa * a.Lit.B + wb * b.Lit.B + wc * c.Lit.B);
            }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Each pixel: the mean colour of its covered samples, and as opaque as the share of them covered.</summary>
    private static byte[] Resolve(float[] depth, Color[] color, int w)
    {
        var px = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float r = 0, g = 0, b = 0;
                int covered = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        int i = (y * Samples + sy) * w + x * Samples + sx;
                        if (float.IsPositiveInfinity(depth[i])) continue;
                        covered++;
                        r += color[i].R; g += color[i].G; b += color[i].B;
                    }
                if (covered == 0) continue;
                int o = (y * Width + x) * 4;
                px[o] = ToByte(r / covered); px[o + 1] = ToByte(g / covered); px[o + 2] = ToByte(b / covered);
                px[o + 3] = ToByte(covered / (float)(Samples * Samples));
            }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

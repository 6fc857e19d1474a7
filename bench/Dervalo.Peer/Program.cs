/*
 * Turns a scene file into frames in a window: Main checks the arguments and reads the scene before
 * it opens the window, then Run uploads textures, meshes and fonts once and draws the frames from
 * them. Uploading, drawing and unloading need the graphics context, so they happen between
 * InitWindow and CloseWindow. Draws and shapes name textures and meshes by list index, so the
 * uploaded arrays keep the scene's order. A frame goes sky, opaque meshes, transparent meshes,
 * interface, and has to switch matrices and depth state between raylib's batched 2D calls and the
 * meshes, which are drawn at once.
 */
using System.Globalization;
using System.Numerics;
using Dervalo.RenderBench;
using Raylib_cs;

namespace Dervalo.Peer;

/// <summary>
/// The game's peer: a bare Raylib-cs program, with nothing of the game in it, that draws what a scene
/// file written by the render bench holds (`--export`): the meshes with the bench's minimal shader
/// (one sun, flat ambient, texture, fog) over the sky's gradient, then the interface's shapes and
/// text with raylib's own calls and raylib's own font atlases, in the sizes the game draws from, of
/// raylib's own glyph set and any other character the text uses.
/// It is the yardstick for what the game's process costs beyond drawing the same picture: peak
/// memory and the time from launch to exit.
///
///   dotnet bench/Dervalo.Peer/bin/Release/net10.0/Dervalo.Peer.dll SCENE [--frames N] [--screenshot PATH]
///
/// Opens a 1280x720 window without multisampling, draws N frames (default 1) as fast as it can, saves
/// the last as a PNG when asked, and exits.
/// </summary>
public static class Program
{
    /// <summary>
    /// Shapes and text are drawn at their stored coordinates without scaling, so a scene has to be
    /// laid out for this size.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Exit codes: 0 once the frames are drawn, 1 when no window opens, 2 for bad arguments. An
    /// unreadable scene throws before there is a window.
    /// </summary>
    public static int Main(string[] args)
    {
        string? scenePath = null, screenshot = null;
        int frames = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard moves i to the value even when it then rejects it, so "--frames 0"
                // falls through to default and reports '0', while a trailing "--frames" reports
                // itself.
                case "--frames" when i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) && f > 0: frames = f; break;
                case "--screenshot" when i + 1 < args.Length: screenshot = args[++i]; break;
                // Takes the first argument without dashes; a second one fails the null check and
                // ends in default.
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && scenePath is null: scenePath = a; break;
                default:
                    Console.Error.WriteLine($"peer: bad argument '{args[i]}'\nusage: SCENE [--frames N] [--screenshot PATH]");
                    return 2;
            }
        }
        if (scenePath is null) { Console.Error.WriteLine("peer: a scene file is required (the render bench's --export writes one)"); return 2; }
        var scene = PeerScene.Read(scenePath);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(Width, Height, "Dervalo peer");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("peer: no window"); return 1; }
        try { return Run(scene, frames, screenshot); }
        finally { Raylib.CloseWindow(); }
    }

    private static int Run(PeerScene scene, int frames, string? screenshot)
    {
        var textures = scene.Textures.Select(Upload).ToArray();
        var meshes = scene.Meshes.Select(Upload).ToArray();
        // Disposed when Run returns, which is before Main's finally closes the window and its
        // context.
        using var shader = new MinimalShader();
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        // Bound for draws whose Texture is -1, so the shader has a white texel to sample and needs
        // no untextured variant.
        var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // raylib's own glyph set (printable ASCII), and whatever else the scene's text uses.
        var glyphs = Enumerable.Range(32, 95).Union(scene.Texts.SelectMany(t => t.Text.EnumerateRunes().Select(r => r.Value))).Order().ToArray();
        // One atlas per weight and atlas size, shared by the texts that use the pair whatever size
        // they are drawn at.
        var fonts = new Dictionary<(bool Bold, int Size), Font>();
        foreach (var t in scene.Texts)
            if (!fonts.ContainsKey((t.Bold, t.AtlasSize)))
                fonts[(t.Bold, t.AtlasSize)] = Raylib.LoadFontEx(t.Bold ? scene.BoldFont : scene.RegularFont, t.AtlasSize, glyphs, glyphs.Length);

        float aspect = Width / (float)Height;
        // Dividing by 360 halves the angle and turns it into radians: a field of view of 60 gives
        // 1 / tan(30°), about 1.73.
        float f = 1f / MathF.Tan(scene.FieldOfView * MathF.PI / 360f);
        // Written in the row-vector layout, then transposed because raylib expects column vectors;
        // the view and model matrices are transposed for the same reason. Depth comes out in
        // OpenGL's range, -1 at Near and 1 at Far.
        var projection = Matrix4x4.Transpose(new Matrix4x4(
            f / aspect, 0, 0, 0, 0, f, 0, 0,
            0, 0, (scene.Far + scene.Near) / (scene.Near - scene.Far), -1,
            0, 0, 2 * scene.Far * scene.Near / (scene.Near - scene.Far), 0));
        var view = Matrix4x4.Transpose(scene.View);
        for (int frame = 1; frame <= frames; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Rgba(scene.ClearColor));
            Raylib.DrawRectangleGradientV(0, 0, Width, Height, Rgba(scene.SkyTop), Rgba(scene.SkyBottom));
            // The sky is only queued until this flush; without it, it would be drawn later under
            // the 3D matrices. Drawn with the depth test off, it leaves no depth for the meshes to
            // fail against.
            Rlgl.DrawRenderBatchActive();
            var savedProjection = Rlgl.GetMatrixProjection();
            var savedModelView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            // Fog that is off becomes a range far past any scene distance, with start and end kept
            // apart so that their difference is not zero.
            shader.SetFrame(scene.Eye, scene.Ambient, scene.SunDirection, scene.SunColor, scene.FogColor,
                scene.Fog ? scene.FogStart : 1e30f, scene.Fog ? scene.FogEnd : 2e30f);
            foreach (bool transparent in new[] { false, true })
            {
                // Transparent meshes are still hidden by opaque ones but write no depth, so they
                // don't hide each other; they blend in list order, with both faces drawn.
                if (transparent) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); Rlgl.DisableBackfaceCulling(); }
                foreach (var d in scene.Draws)
                {
                    if (d.Transparent != transparent) continue;
                    unsafe
                    {
                        // The one material is overwritten for each draw, which works because
                        // DrawMesh draws immediately.
                        material.Maps[(int)MaterialMapIndex.Albedo].Color = Rgba(d.Color);
                        material.Maps[(int)MaterialMapIndex.Albedo].Texture = d.Texture >= 0 ? textures[d.Texture] : white;
                    }
                    shader.SetUv(d.UvTransform);
                    Raylib.DrawMesh(meshes[d.Mesh], material, Matrix4x4.Transpose(d.Model));
                }
            }
            Rlgl.DrawRenderBatchActive();
            // Depth writes must be back on before the next frame, as clearing the depth buffer
            // obeys the mask too.
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
            foreach (var s in scene.Shapes) DrawShape(s, textures);
            foreach (var t in scene.Texts) Raylib.DrawTextEx(fonts[(t.Bold, t.AtlasSize)], t.Text, new Vector2(t.X, t.Y), t.Size, 0f, Rgba(t.Color));
            if (frame == frames && screenshot is not null)
            {
                // Pushes the queued interface into the framebuffer before it is read, ahead of
                // EndDrawing's buffer swap.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        foreach (var font in fonts.Values) Raylib.UnloadFont(font);
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        foreach (var t in textures) Raylib.UnloadTexture(t);
        return 0;
    }

    private static void DrawShape(PeerShape s, Texture2D[] textures)
    {
        var rect = new Rectangle(s.X, s.Y, s.Width, s.Height);
        // The first match wins: outline, texture, ellipse, rounded, gradient, flat. Bottom counts
        // only for a plain rectangle; the others take Top as their colour or tint.
        if (s.Outline > 0)
        {
            if (s.Ellipse) Raylib.DrawEllipseLines((int)(s.X + s.Width / 2), (int)(s.Y + s.Height / 2), s.Width / 2, s.Height / 2, Rgba(s.Top));
            else Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(s), 8, s.Outline, Rgba(s.Top));
        }
        else if (s.Texture >= 0)
        {
            var t = textures[s.Texture];
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0f, Rgba(s.Top));
        }
        else if (s.Ellipse) Raylib.DrawEllipse((int)(s.X + s.Width / 2), (int)(s.Y + s.Height / 2), s.Width / 2, s.Height / 2, Rgba(s.Top));
        else if (s.Radius > 0) Raylib.DrawRectangleRounded(rect, Roundness(s), 8, Rgba(s.Top));
        else if (s.Top != s.Bottom) Raylib.DrawRectangleGradientV((int)s.X, (int)s.Y, (int)s.Width, (int)s.Height, Rgba(s.Top), Rgba(s.Bottom));
        else Raylib.DrawRectangleRec(rect, Rgba(s.Top));
    }

    /// <summary>
    /// raylib wants the radius as a fraction of half the shorter side: 12 on a 200x48 box gives 24
    /// / 48 = 0.5, and 40 is capped at 1. The floor of 1 avoids dividing by zero on an empty shape.
    /// </summary>
    private static float Roundness(PeerShape s) => Math.Clamp(2 * s.Radius / MathF.Max(1f, MathF.Min(s.Width, s.Height)), 0f, 1f);

    /// <summary>
    /// Red is the lowest byte: 0x80FF4020 gives R 32, G 64, B 255, A 128.
    /// </summary>
    private static Color Rgba(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    private static unsafe Texture2D Upload(PeerTexture t)
    {
        uint id;
        fixed (byte* p = t.Rgba) id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (t.Point) Raylib.SetTextureFilter(tex, TextureFilter.Point);
        else { Raylib.GenTextureMipmaps(ref tex); Raylib.SetTextureFilter(tex, TextureFilter.Trilinear); }
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>A mesh as raylib takes it: indexed with 16 bits where it can be, else one vertex a corner.</summary>
    private static unsafe Mesh Upload(PeerMesh m)
    {
        int vertices = m.Positions.Length / 3;
        // 16-bit indices reach 65,535 vertices. Beyond that the corners are unrolled: 70,000
        // vertices with 300,000 indices become 300,000 vertices and no index buffer.
        bool indexed = vertices <= ushort.MaxValue;
        int count = indexed ? vertices : m.Indices.Length;
        var mesh = new Mesh(count, m.Indices.Length / 3);
        mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords();
        if (m.Colors is not null) mesh.AllocColors();
        if (indexed) mesh.AllocIndices();
        var v = mesh.VerticesAs<float>(); var n = mesh.NormalsAs<float>(); var uv = mesh.TexCoordsAs<float>();
        for (int i = 0; i < count; i++)
        {
            // Unrolled, vertex i is a copy of the one that corner i points to, so triangle order
            // is kept.
            int src = indexed ? i : m.Indices[i];
            for (int k = 0; k < 3; k++) { v[i * 3 + k] = m.Positions[src * 3 + k]; n[i * 3 + k] = m.Normals[src * 3 + k]; }
            uv[i * 2] = m.Uvs[src * 2]; uv[i * 2 + 1] = m.Uvs[src * 2 + 1];
            if (m.Colors is { } c) for (int k = 0; k < 4; k++) mesh.ColorsAs<byte>()[i * 4 + k] = c[src * 4 + k];
        }
        if (indexed)
        {
            var idx = mesh.IndicesAs<ushort>();
            for (int k = 0; k < m.Indices.Length; k++) idx[k] = (ushort)m.Indices[k];
        }
        // Sends the arrays allocated above to the GPU; false marks the buffers as static.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

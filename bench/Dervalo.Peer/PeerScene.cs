using System.Numerics;
using System.Text;

namespace Dervalo.Peer;

/// <summary>
/// One still moment of a game scene as plain data, for a program that draws it without the game:
/// the camera, the light, the meshes with their placements and materials, the textures, and the
/// interface as filled shapes and runs of text. The render bench writes it (`--export`); the peer
/// program reads it. Little-endian binary, so reading it costs the reader next to nothing.
/// </summary>
public sealed class PeerScene
{
    private const string Magic = "DVPEER1";

    public Matrix4x4 View;                 // the engine's row-vector layout
    public float FieldOfView, Near, Far;
    public Vector3 Eye;
    public uint ClearColor, SkyTop, SkyBottom;   // RGBA, R in the lowest byte
    public Vector3 Ambient, SunDirection, SunColor, FogColor;
    public bool Fog;
    public float FogStart, FogEnd;
    public string RegularFont = "", BoldFont = "";
    public int[] Codepoints = [];
    public List<PeerTexture> Textures { get; } = new();
    public List<PeerMesh> Meshes { get; } = new();
    public List<PeerDraw> Draws { get; } = new();
    public List<PeerShape> Shapes { get; } = new();
    public List<PeerText> Texts { get; } = new();

    public void Write(string path)
    {
        using var w = new BinaryWriter(File.Create(path), Encoding.UTF8);
        w.Write(Magic);
        Write(w, View); w.Write(FieldOfView); w.Write(Near); w.Write(Far); Write(w, Eye);
        w.Write(ClearColor); w.Write(SkyTop); w.Write(SkyBottom);
        Write(w, Ambient); Write(w, SunDirection); Write(w, SunColor); Write(w, FogColor);
        w.Write(Fog); w.Write(FogStart); w.Write(FogEnd);
        w.Write(RegularFont); w.Write(BoldFont);
        w.Write(Codepoints.Length); foreach (int c in Codepoints) w.Write(c);
        w.Write(Textures.Count);
        foreach (var t in Textures) { w.Write(t.Width); w.Write(t.Height); w.Write(t.Point); w.Write(t.Rgba.Length); w.Write(t.Rgba); }
        w.Write(Meshes.Count);
        foreach (var m in Meshes)
        {
            w.Write(m.Positions.Length); w.Write(m.Indices.Length); w.Write(m.Colors is not null);
            foreach (float f in m.Positions) w.Write(f);
            foreach (float f in m.Normals) w.Write(f);
            foreach (float f in m.Uvs) w.Write(f);
            if (m.Colors is { } c) w.Write(c);
            foreach (int i in m.Indices) w.Write(i);
        }
        w.Write(Draws.Count);
        foreach (var d in Draws)
        {
            w.Write(d.Mesh); w.Write(d.Texture); Write(w, d.Model); w.Write(d.Color); Write(w, d.Emission);
            w.Write(d.Unlit); w.Write(d.Transparent); Write(w, d.UvTransform);
        }
        w.Write(Shapes.Count);
        foreach (var s in Shapes)
        {
            w.Write(s.X); w.Write(s.Y); w.Write(s.Width); w.Write(s.Height); w.Write(s.Top); w.Write(s.Bottom);
            w.Write(s.Radius); w.Write(s.Ellipse); w.Write(s.Texture); w.Write(s.Outline);
        }
        w.Write(Texts.Count);
        foreach (var t in Texts) { w.Write(t.X); w.Write(t.Y); w.Write(t.Size); w.Write(t.AtlasSize); w.Write(t.Bold); w.Write(t.Color); w.Write(t.Text); }
    }

    public static PeerScene Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path), Encoding.UTF8);
        if (r.ReadString() != Magic) throw new InvalidDataException($"{path} is not a peer scene");
        var s = new PeerScene
        {
            View = ReadMatrix(r), FieldOfView = r.ReadSingle(), Near = r.ReadSingle(), Far = r.ReadSingle(), Eye = ReadVector3(r),
            ClearColor = r.ReadUInt32(), SkyTop = r.ReadUInt32(), SkyBottom = r.ReadUInt32(),
            Ambient = ReadVector3(r), SunDirection = ReadVector3(r), SunColor = ReadVector3(r), FogColor = ReadVector3(r),
            Fog = r.ReadBoolean(), FogStart = r.ReadSingle(), FogEnd = r.ReadSingle(),
            RegularFont = r.ReadString(), BoldFont = r.ReadString(),
        };
        s.Codepoints = new int[r.ReadInt32()];
        for (int i = 0; i < s.Codepoints.Length; i++) s.Codepoints[i] = r.ReadInt32();
        for (int n = r.ReadInt32(); n > 0; n--)
            s.Textures.Add(new PeerTexture(r.ReadInt32(), r.ReadInt32(), r.ReadBoolean(), r.ReadBytes(r.ReadInt32())));
        for (int n = r.ReadInt32(); n > 0; n--)
        {
            int floats = r.ReadInt32(), indices = r.ReadInt32();
            bool colors = r.ReadBoolean();
            int vertices = floats / 3;
            var m = new PeerMesh(ReadFloats(r, floats), ReadFloats(r, floats), ReadFloats(r, vertices * 2),
                colors ? r.ReadBytes(vertices * 4) : null, new int[indices]);
            for (int i = 0; i < indices; i++) m.Indices[i] = r.ReadInt32();
            s.Meshes.Add(m);
        }
        for (int n = r.ReadInt32(); n > 0; n--)
            s.Draws.Add(new PeerDraw(r.ReadInt32(), r.ReadInt32(), ReadMatrix(r), r.ReadUInt32(), ReadVector3(r), r.ReadBoolean(), r.ReadBoolean(),
                new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle())));
        for (int n = r.ReadInt32(); n > 0; n--)
            s.Shapes.Add(new PeerShape(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadUInt32(), r.ReadUInt32(),
                r.ReadSingle(), r.ReadBoolean(), r.ReadInt32(), r.ReadSingle()));
        for (int n = r.ReadInt32(); n > 0; n--)
            s.Texts.Add(new PeerText(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadInt32(), r.ReadBoolean(), r.ReadUInt32(), r.ReadString()));
        return s;
    }

    private static float[] ReadFloats(BinaryReader r, int n)
    {
        var a = new float[n];
        for (int i = 0; i < n; i++) a[i] = r.ReadSingle();
        return a;
    }

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    private static void Write(BinaryWriter w, Matrix4x4 m)
    {
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) w.Write(m[row, col]);
    }
    private static Vector3 ReadVector3(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
    private static Matrix4x4 ReadMatrix(BinaryReader r)
    {
        var m = new Matrix4x4();
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++) m[row, col] = r.ReadSingle();
        return m;
    }
}

/// <summary>RGBA8 pixels, row 0 at the top; Point is nearest-texel filtering, else mipmapped trilinear.</summary>
public sealed record PeerTexture(int Width, int Height, bool Point, byte[] Rgba);

/// <summary>A mesh: positions and normals three floats a vertex, texture coordinates two, colours four bytes (or none).</summary>
public sealed record PeerMesh(float[] Positions, float[] Normals, float[] Uvs, byte[]? Colors, int[] Indices);

/// <summary>A mesh drawn at a place (the engine's row-vector layout) with a material; Texture -1 is none.</summary>
public sealed record PeerDraw(int Mesh, int Texture, Matrix4x4 Model, uint Color, Vector3 Emission, bool Unlit, bool Transparent, Vector4 UvTransform);

/// <summary>An interface shape: a rectangle (rounded by Radius, or an ellipse) with a vertical gradient, a texture, or an outline Outline pixels wide.</summary>
public sealed record PeerShape(float X, float Y, float Width, float Height, uint Top, uint Bottom, float Radius, bool Ellipse, int Texture, float Outline);

/// <summary>A run of text: its top-left corner, drawn size, the atlas size it is drawn from, and colour.</summary>
public sealed record PeerText(float X, float Y, float Size, int AtlasSize, bool Bold, uint Color, string Text);

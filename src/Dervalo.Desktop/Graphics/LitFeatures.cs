using System.Numerics;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>What a scene's lighting and a part's mesh need from the shader; with a <see cref="LitModel"/>, each combination is its own compiled variant.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    /// <summary>At least one point light: the per-pixel light loop is compiled in.</summary>
    PointLights = 1,
    /// <summary>Distance fog.</summary>
    Fog = 2,
    /// <summary>
    /// The mesh has vertex colours. Without them raylib feeds the colour attribute as exactly white,
    /// so a variant without this leaves out a tint that could only multiply by one.
    /// </summary>
    VertexColors = 4,
}

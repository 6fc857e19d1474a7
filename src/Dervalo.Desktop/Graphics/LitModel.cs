using System.Numerics;
using Raylib_cs;

namespace Dervalo.Desktop;

/// <summary>
/// How a part's surface is lit: with <see cref="LitFeatures"/>, which compiled variant draws it.
/// Each model leaves out what its parts cannot need.
/// </summary>
internal enum LitModel
{
    /// <summary>
    /// Everything: the side facing the camera is lit (see-through parts show both), and the
    /// material's unlit switch is read per pixel. See-through and mirrored parts, and the stand-in
    /// for any variant the driver refuses.
    /// </summary>
    Full = 0,
    /// <summary>Opaque parts with smooth normals: front faces only, lit per pixel.</summary>
    Smooth = 1,
    /// <summary>
    /// Opaque parts whose every triangle has one normal at all three corners (boxes, merged walls):
    /// the sun and the ambient are the same over the whole triangle, so they are worked out per
    /// vertex and passed on flat (not interpolated, which would only add rounding); the pixel only
    /// multiplies the light in, after adding the point lights (with the facet's normal) where one reaches.
    /// </summary>
    Faceted = 2,
    /// <summary>Unlit materials: colour and emission, no light and no fog.</summary>
    Unlit = 3,
    /// <summary>
    /// Faceted parts seen from both sides (see-through) or wound the other way (mirrored): the light
    /// of both sides worked out per vertex, the pixel taking the one of the side it shows.
    /// </summary>
    FacetedTwoSided = 4,
}

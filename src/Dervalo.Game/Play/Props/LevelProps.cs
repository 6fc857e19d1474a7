/*
 * Builds the low-poly props of the levels from boxes, cylinders and spheres, in two ways. Arrows,
 * pickups and the boat are complete meshes held in lazy fields: the first read of a property runs
 * the recipe, and later reads return that same mesh, so a change to it shows wherever it is used.
 * Block instead appends its shapes to a builder the caller owns and builds nothing itself, so many
 * cells can go into one mesh. Theme names are matched exactly, case included, and an unlisted name
 * falls back to the gem or the crate.
 */
using System.Numerics;
using Dervalo.Engine;
using Dervalo.Engine.Rendering;
using Dervalo.Game.Levels;

namespace Dervalo.Game.Play.Props;

/// <summary>The small meshes the levels place: arrows, pickups, themed blocks, the boat. Each made once.</summary>
public static class LevelProps
{
    private static readonly Lazy<Mesh> ArrowMesh = new(() =>
    {
        // Points along -z (an object's forward), lying flat so it reads from the camera above and behind.
        var mb = new MeshBuilder();
        // The shaft runs from z = -0.15 to 0.65, and the head's wide end starts at that same
        // -0.15, so the two meet without a gap.
        mb.Box(new Vector3(0, 0, 0.25f), new Vector3(0.28f, 0.14f, 0.8f));
        // The quarter turn about X tips the cone's +y axis onto -z, which puts the point at z =
        // -0.15 - 0.6 = -0.75.
        mb.Cylinder(Vector3.Zero, 0.45f, 0f, 0.6f, 3, Matrix4x4.CreateRotationY(MathF.PI / 6) * Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.15f));
        return mb.Build("arrow");
    });

    private static readonly Lazy<Mesh> BigArrowMesh = new(() =>
    {
        // Hangs point-down over the exit.
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 1.1f, 0), new Vector3(0.5f, 1.4f, 0.5f));
        mb.Cylinder(new Vector3(0, 0.4f, 0), 0.01f, 0.01f, 0.01f, 3);
        // The half turn about X sends the cone downwards: its wide end meets the shaft at y = 0.4
        // and its tip reaches y = -0.6, below the object's origin.
        mb.Cylinder(Vector3.Zero, 0.9f, 0f, 1f, 4, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 0.4f, 0));
        return mb.Build("exit_arrow");
    });

    private static readonly Lazy<Mesh> CoinMesh = new(() =>
    {
        var mb = new MeshBuilder();
        // The quarter turn about X stands the disc on its edge, with its round faces along z.
        mb.Cylinder(new Vector3(0, -0.06f, 0), 0.4f, 0.4f, 0.12f, 18, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1f, 0));
        return mb.Build("coin");
    });

    private static readonly Lazy<Mesh> BalloonMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Sphere(new Vector3(0, 1.6f, 0), 0.4f, 8, 12, Matrix4x4.CreateScale(1f, 1.2f, 1f) * Matrix4x4.CreateTranslation(0, -0.3f, 0));
        // Colours only what is added after it, here the string.
        mb.VertexColor = new Color(0.95f, 0.95f, 0.95f);
        mb.Cylinder(new Vector3(0, 0.2f, 0), 0.015f, 0.015f, 0.95f, 4);
        return mb.Build("balloon");
    });

    private static readonly Lazy<Mesh> GemMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0, 1f, 0), 0.35f, 0f, 0.5f, 6);
        mb.Cylinder(new Vector3(0, 1f, 0), 0.35f, 0f, 0.5f, 6, Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0, 2f, 0));
        return mb.Build("gem");
    });

    public static Mesh Arrow => ArrowMesh.Value;
    public static Mesh ExitArrow => BigArrowMesh.Value;

    /// <summary>The pickup that suits a theme.</summary>
    public static Mesh Pickup(LevelTheme theme) => theme.Name switch
    {
        "birthday" => BalloonMesh.Value,
        "gold" => CoinMesh.Value,
        _ => GemMesh.Value,
    };

    /// <summary>Adds the solid prop of a theme that fills one cell, centred on <paramref name="c"/>.</summary>
    public static void Block(MeshBuilder mb, LevelTheme theme, Vector3 c, float cell, float wallHeight, int variant)
    {
        // Here c is the middle of the cell at floor height, as each shape is raised from c.Y.
        switch (theme.Name)
        {
            case "desert":
                // A saguaro: a trunk with one or two arms.
                mb.Cylinder(c, 0.42f, 0.36f, wallHeight * 0.95f, 10);
                // Rounds off the trunk: the radius equals the trunk's top radius. The top is
                // wallHeight * 0.95 + 0.36, so a wall of 2 gives a cactus of 2.26.
                mb.Sphere(c + new Vector3(0, wallHeight * 0.95f, 0), 0.36f, 6, 10);
                mb.Cylinder(c + new Vector3(0.4f, wallHeight * 0.35f, 0), 0.2f, 0.2f, 0.5f, 8, Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(0.2f, 0, 0));
                // Arm offsets don't scale with the cell; this one reaches 0.85 + 0.2 = 1.05 from
                // the centre.
                mb.Cylinder(c + new Vector3(0.85f, wallHeight * 0.35f, 0), 0.2f, 0.18f, 0.7f, 8);
                // Even variants get the second, higher arm: 4 has two arms, 3 has one.
                if (variant % 2 == 0)
                {
                    mb.Cylinder(c + new Vector3(-0.4f, wallHeight * 0.5f, 0), 0.18f, 0.18f, 0.45f, 8, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.2f, 0, 0));
                    mb.Cylinder(c + new Vector3(-0.8f, wallHeight * 0.5f, 0), 0.18f, 0.16f, 0.55f, 8);
                }
                break;
            case "birthday":
            {
                // A present with a ribbon; sizes vary so a row of them does not look stamped.
                float s = cell * (0.7f + (variant % 3) * 0.08f);
                // For variants from 0 up, the side is 0.70, 0.78 or 0.86 of the cell, repeating
                // every three.
                mb.Box(c + new Vector3(0, s / 2, 0), new Vector3(s, s, s), null, 1f / s);
                mb.VertexColor = new Color(1f, 0.3f, 0.4f);
                // The extra 0.02 lifts the ribbon 0.01 clear of each face, so the surfaces don't
                // coincide and flicker.
                mb.Box(c + new Vector3(0, s / 2, 0), new Vector3(s + 0.02f, s + 0.02f, 0.2f));
                mb.Box(c + new Vector3(0, s / 2, 0), new Vector3(0.2f, s + 0.02f, s + 0.02f));
                mb.Sphere(c + new Vector3(0, s + 0.1f, 0), 0.18f, 6, 8);
                // The builder goes on to other blocks, which would otherwise come out in the
                // ribbon's red.
                mb.VertexColor = Color.White;
                break;
            }
            // The height is fixed at 1.6 and ignores wallHeight; only the width follows the cell.
            case "science":
                // A barrel with hazard stripes.
                mb.Cylinder(c, cell * 0.36f, cell * 0.36f, 1.6f, 14);
                break;
            default:
                // A crate.
                mb.Box(c + new Vector3(0, cell * 0.4f, 0), new Vector3(cell * 0.8f, cell * 0.8f, cell * 0.8f), null, 1f / (cell * 0.8f));
                break;
        }
    }

    /// <summary>A small sailing boat along +x, its deck at y = 0.5.</summary>
    public static Mesh Boat => BoatMesh.Value;

    private static readonly Lazy<Mesh> BoatMesh = new(() =>
    {
        var mb = new MeshBuilder();
        mb.VertexColor = new Color(0.55f, 0.32f, 0.18f);
        mb.Box(new Vector3(0, 0.25f, 0), new Vector3(3.2f, 0.5f, 1.5f));
        mb.Box(new Vector3(1.8f, 0.3f, 0), new Vector3(0.6f, 0.4f, 1f));
        mb.VertexColor = new Color(0.4f, 0.24f, 0.14f);
        // The slab spans y = 0.49 to 0.55, sunk slightly into the hull, whose top is at 0.5.
        mb.Box(new Vector3(0, 0.52f, 0), new Vector3(3f, 0.06f, 1.3f));
        mb.Cylinder(new Vector3(-0.2f, 0.5f, 0), 0.07f, 0.06f, 3.2f, 6);
        mb.VertexColor = new Color(0.98f, 0.96f, 0.9f);
        mb.Box(new Vector3(0.5f, 2.1f, 0), new Vector3(1.2f, 2.4f, 0.04f));
        return mb.Build("boat");
    });
}

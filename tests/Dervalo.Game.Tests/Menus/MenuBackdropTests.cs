/*
 * Checks that the maze behind the menu is drawn walls first, then path, then floor; the
 * comparisons are strict, so two parts sharing one DrawOrder fail.
 */
using Dervalo.Engine.Rendering;
using Dervalo.Game.Testing;

namespace Dervalo.Game.Tests.Menus;

/// <summary>The hedge maze behind the menu.</summary>
public class MenuBackdropTests
{
    [Fact]
    public void Path_tiles_and_then_the_floor_are_drawn_after_the_walls()
    {
        var g = new GameHarness();
        var scene = g.World.ActiveScene!;
        // Single throws unless exactly one root object has the name, so a renamed or doubled part
        // fails here.
        int Order(string name) => scene.Roots.Single(r => r.Name == name).GetComponent<MeshRenderer>()!.DrawOrder;
        Assert.True(Order("MazeWalls") < Order("MazePath") && Order("MazePath") < Order("MazeFloor"),
            $"walls {Order("MazeWalls")}, path {Order("MazePath")}, floor {Order("MazeFloor")}");
    }
}

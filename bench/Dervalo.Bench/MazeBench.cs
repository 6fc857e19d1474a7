using System.Diagnostics;
using Dervalo.Engine;
using Dervalo.Game.Mazes;

namespace Dervalo.Bench;

/// <summary>
/// Time to carve a maze and build its pieces, meshes, colliders and map, as the random level does
/// on its first frame. The per-cell column shows how the cost grows with the number of cells.
/// </summary>
internal static class MazeBench
{
    public static bool Run()
    {
        Console.WriteLine();
        Console.WriteLine("maze generator (carve + pieces, meshes, colliders, map)");
        Console.WriteLine($"{"size",-10} {"cells",9} {"runs",5} {"median ms",10} {"ns/cell",9} {"carve ms",9}");
        var sizes = new (int W, int H)[] { (7, 7), (12, 12), (20, 20), (50, 50), (100, 100), (200, 200), (350, 350), (500, 500) };
        var perCell = new Dictionary<int, double>();
        double ms20 = 0, ms500 = 0;
        foreach (var (w, h) in sizes)
        {
            int cells = w * h;
            int runs = Math.Clamp(200_000 / cells, 3, 500);
            Time(w, h, runs, 1); // warm-up
            double total = Time(w, h, runs, 5);
            double carve = Time(w, h, runs, 5, geometry: false);
            double ns = total * 1e6 / cells;
            perCell[cells] = ns;
            if (w == 20) ms20 = total;
            if (w == 500) ms500 = total;
            Console.WriteLine($"{w + "x" + h,-10} {cells,9} {runs,5} {total,10:F3} {ns,9:F0} {carve,9:F3}");
        }
        // Linear growth: the cost per cell of the largest maze stays within a small factor of a mid-sized one.
        double growth = perCell[500 * 500] / perCell[50 * 50];
        Console.WriteLine($"ns/cell at 500x500 / ns/cell at 50x50: {growth:F2}");
        bool ok = ms20 < 1 && ms500 < 1000 && growth < 2;
        Console.WriteLine(ok ? "target met: 20x20 under 1 ms, 500x500 under 1 s, cost per cell flat within 2x"
                             : "TARGET MISSED: 20x20 under 1 ms, 500x500 under 1 s, cost per cell flat within 2x");
        return ok;
    }

    // Median over `rounds` rounds of the mean time of `runs` generations, in milliseconds.
    private static double Time(int w, int h, int runs, int rounds, bool geometry = true)
    {
        var samples = new double[rounds];
        var random = new GameRandom(1234);
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int k = 0; k < runs; k++)
            {
                var maze = MazeGenerator.Generate(w, h, random);
                if (geometry) GC.KeepAlive(MazeGeometry.Build(maze));
            }
            sw.Stop();
            samples[r] = sw.Elapsed.TotalMilliseconds / runs;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }
}

using System.Diagnostics;
using Dervalo.Engine;
using Dervalo.Game.Mazes;
using Dervalo.Game.Play.RandomMaze;
using Dervalo.Game.Testing;

namespace Dervalo.Bench;

/// <summary>
/// The maze builder by size: carving, then the geometry (pieces, meshes, colliders, map) and the
/// solver's route, with the time and the bytes allocated per cell, what stays alive per cell, and
/// the process's peak while the largest is built. Then the random level itself loading a maze of
/// each large size in a headless world, its scene built on a worker as the window does: the longest
/// frame, the time to the first frame that has the maze, the bytes allocated on every thread and the
/// peak. The per-cell columns show how the cost grows with the number of cells.
/// </summary>
internal static class MazeBench
{
    private static readonly (int W, int H)[] Sizes =
        [(7, 7), (12, 12), (20, 20), (50, 50), (100, 100), (200, 200), (350, 350), (500, 500), (1000, 1000)];

    public static bool Run()
    {
        Console.WriteLine();
        Console.WriteLine("maze builder (carve + geometry: pieces, meshes, colliders, map + route)");
        Console.WriteLine($"{"size",-10} {"cells",9} {"runs",5} {"median ms",10} {"ns/cell",8} {"carve ms",9} {"geom ms",8} {"route ms",9} {"alloc B/cell",13} {"kept B/cell",12} {"peak MiB",9}");
        var perCell = new Dictionary<int, double>();
        var bytesPerCell = new Dictionary<int, double>();
        double ms20 = 0, ms500 = 0;
        foreach (var (w, h) in Sizes)
        {
            int cells = w * h;
            int runs = Math.Clamp(200_000 / cells, 1, 500);
            int rounds = cells >= 1_000_000 ? 3 : 5;
            Time(w, h, runs, 1, Stage.All); // warm-up
            double total = Time(w, h, runs, rounds, Stage.All);
            double carve = Time(w, h, runs, rounds, Stage.Carve);
            double geometry = Time(w, h, runs, rounds, Stage.CarveAndGeometry) - carve;
            double route = total - carve - geometry;
            var (alloc, kept, peak) = Bytes(w, h);
            double ns = total * 1e6 / cells;
            perCell[cells] = ns;
            bytesPerCell[cells] = alloc / cells;
            if (w == 20) ms20 = total;
            if (w == 500) ms500 = total;
            Console.WriteLine($"{w + "x" + h,-10} {cells,9} {runs,5} {total,10:F3} {ns,8:F0} {carve,9:F3} {geometry,8:F3} {route,9:F3} {alloc / (double)cells,13:F0} {kept / (double)cells,12:F0} {peak / 1048576.0,9:F1}");
        }
        // Linear growth: the cost per cell of the largest maze stays within a small factor of a mid-sized one.
        double growth = perCell[1000 * 1000] / perCell[50 * 50];
        Console.WriteLine($"ns/cell at 1000x1000 / ns/cell at 50x50: {growth:F2}");
        bool ok = ms20 < 1 && ms500 < 150 && bytesPerCell[500 * 500] < 200 && growth < 2;
        Console.WriteLine(ok ? "target met: 20x20 under 1 ms, 500x500 under 150 ms and 200 bytes a cell, cost per cell flat within 2x"
                             : "TARGET MISSED: 20x20 under 1 ms, 500x500 under 150 ms and 200 bytes a cell, cost per cell flat within 2x");
        bool load = RandomLevelLoads();
        return ok && load;
    }

    private enum Stage { Carve, CarveAndGeometry, All }

    // Median over `rounds` rounds of the mean time of `runs` builds, in milliseconds.
    private static double Time(int w, int h, int runs, int rounds, Stage stage)
    {
        var samples = new double[rounds];
        var random = new GameRandom(1234);
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int k = 0; k < runs; k++) GC.KeepAlive(BuildOnce(w, h, random, stage));
            sw.Stop();
            samples[r] = sw.Elapsed.TotalMilliseconds / runs;
            if (w * h >= 250_000) Collect();
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    private static object BuildOnce(int w, int h, GameRandom random, Stage stage)
    {
        var maze = MazeGenerator.Generate(w, h, random);
        if (stage == Stage.Carve) return maze;
        var geometry = MazeGeometry.Build(maze, RandomLevelScene.Pieces);
        if (stage == Stage.CarveAndGeometry || geometry.Map is not { } map) return geometry;
        var layout = map.ToLayout("bench", "level_random", "random");
        return (geometry, MazeSolver.Route(layout));
    }

    /// <summary>Bytes allocated by one build, bytes it keeps alive, and the rise of the process's peak resident memory over it.</summary>
    private static (long Allocated, long Kept, long Peak) Bytes(int w, int h)
    {
        Collect();
        long before = GC.GetTotalMemory(true);
        long rss = ResetPeak();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        var built = BuildOnce(w, h, new GameRandom(99), Stage.All);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        long peak = PeakResident() - rss;
        long kept = GC.GetTotalMemory(true) - before;
        GC.KeepAlive(built);
        return (allocated, kept, peak);
    }

    private static void Collect()
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
    }

    /// <summary>
    /// The random level loading a maze of each large size, its scene built on a worker as in the
    /// window: frames run at the fixed step from the request until the first frame that shows the
    /// maze; no frame may take 50 ms or more.
    /// </summary>
    private static bool RandomLevelLoads()
    {
        Console.WriteLine();
        Console.WriteLine("random level loads (scene 13 built on a worker, headless, 1/60 s frames)");
        Console.WriteLine($"{"size",-10} {"frames",7} {"longest ms",11} {"to maze ms",11} {"alloc MiB",10} {"alloc B/cell",13} {"peak MiB",9}");
        bool ok = true;
        var game = new GameHarness();
        game.World.Scenes.BuildOnWorker = true;
        foreach (int n in new[] { 20, 100, 500, 1000 })
        {
            game.World.Scenes.LoadScene(0);
            game.WaitForScene(0);
            mazeSpawnerGenMazes.debugMazeSize = n;
            Collect();
            long rss = ResetPeak();
            long a0 = GC.GetTotalAllocatedBytes(precise: true);
            var total = Stopwatch.StartNew();
            game.World.Scenes.LoadScene(13);
            double longest = 0;
            int frames = 0;
            while (frames < 100_000)
            {
                var sw = Stopwatch.StartNew();
                game.World.Step(1f / 60f);
                longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
                frames++;
                if (game.World.Scenes.ActiveBuildIndex == 13 && game.World.FindObjectOfType<MazeEngine>()?.Maze is not null) break;
                // The worker has the machine while the frames wait for it, as the loading screen does.
                if (game.World.Scenes.IsLoading) Thread.Sleep(1);
            }
            total.Stop();
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - a0;
            long peak = PeakResident() - rss;
            ok &= longest < 50;
            Console.WriteLine($"{n + "x" + n,-10} {frames,7} {longest,11:F1} {total.Elapsed.TotalMilliseconds,11:F0} {allocated / 1048576.0,10:F1} {allocated / (double)(n * n),13:F0} {peak / 1048576.0,9:F1}");
        }
        mazeSpawnerGenMazes.debugMazeSize = 0;
        game.World.Scenes.LoadScene(0);
        game.WaitForScene(0);
        Console.WriteLine(ok ? "target met: no frame of a load 50 ms or more, up to 1000x1000" : "TARGET MISSED: no frame of a load 50 ms or more, up to 1000x1000");
        return ok;
    }

    /// <summary>Resets the kernel's record of the peak resident size (Linux) and returns the resident size now.</summary>
    private static long ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return Status("VmRSS:");
    }

    private static long PeakResident() => Status("VmHWM:");

    private static long Status(string key)
    {
        if (!File.Exists("/proc/self/status")) return 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return long.Parse(line[key.Length..].Trim().Split(' ')[0]) * 1024;
        return 0;
    }
}

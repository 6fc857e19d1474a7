using System.Text;
using Dervalo.Engine;
using Dervalo.Engine.Input;
using Dervalo.Engine.Storage;
using Dervalo.Engine.UI;
using Dervalo.Game.State;
using Dervalo.Game.Testing;
using Xunit.Abstractions;

namespace Dervalo.Game.Tests;

/// <summary>
/// Plays every scene as a curious player would: from its start, presses every button a player can
/// reach and the back key, and from every screen that gives, does it again. Nothing here names a
/// page or a button, so pages and buttons added later are walked as well. Any game fault fails the
/// walk with the presses that led to it.
/// </summary>
public sealed class SmokeTests(ITestOutputHelper output)
{
    // Deep enough for every page behind a page behind the start screen; the walk stops on its own
    // long before this on today's menus.
    private const int MaxDepth = 6;
    private const int MaxScreens = 600;

    /// <summary>A press: a button by its path from the scene root, or the back key; or a page shown as
    /// a hidden gesture would show it, for a page no button opens.</summary>
    private sealed record Press(string Path)
    {
        public const string BackKey = "<Escape>";
        public const string ShowPrefix = "<show>";
        public override string ToString() => Path;
    }

    private sealed record Screen(string Signature, IReadOnlyList<Press> Presses, IReadOnlyList<string> Pages);

    public static TheoryData<string> Players => new() { "new player", "returning player" };

    private static void Prepare(IPreferenceStore prefs, string player)
    {
        if (player != "returning player") return;
        prefs.SetInt(PrefKeys.GdprAccept, 1);
        prefs.SetInt(PrefKeys.ControlsJoystick, 1);
        foreach (int n in new[] { 2, 3, 4, 5, 22, 23, 24, 25 }) prefs.SetInt(PrefKeys.PermUnlockLevel(n), 1);
    }

    private static GameHarness Start(int scene, string player, IReadOnlyList<Press> path, out string? fault)
    {
        var prefs = new MemoryPreferenceStore();
        Prepare(prefs, player);
        var g = new GameHarness(prefs);
        g.Driver.ThrowOnFault = false;
        fault = null;
        if (scene != 0)
        {
            g.World.Scenes.LoadScene(scene);
            g.WaitForScene(scene);
        }
        Settle(g);
        foreach (var press in path)
        {
            fault = Do(g, press);
            if (fault is not null) break;
        }
        return g;
    }

    /// <summary>Presses once and lets the game run on (delays, loads); the first fault, or null.</summary>
    private static string? Do(GameHarness g, Press press)
    {
        int faults = g.World.FaultCount;
        int logLines = ((MemoryLog)g.Log).Lines.Count;
        if (press.Path == Press.BackKey) g.Driver.Key(Key.Escape);
        else if (press.Path.StartsWith(Press.ShowPrefix, StringComparison.Ordinal))
        {
            var page = FindByPath(g.World, press.Path[Press.ShowPrefix.Length..]);
            if (page is null) return $"'{press.Path}' is gone";
            for (var t = page.Transform; t is not null; t = t.Parent) t.GameObject.SetActive(true);
        }
        else
        {
            var go = FindByPath(g.World, press.Path);
            if (go is null || g.Driver.WhyNotClickable(go, out _) is { } why)
                return $"'{press.Path}' could not be pressed again on the same screen ({(go is null ? "gone" : g.Driver.WhyNotClickable(go, out _))})";
            g.Driver.Click(go);
        }
        Settle(g);
        if (g.World.FaultCount == faults) return null;
        var errors = ((MemoryLog)g.Log).Lines.Skip(logLines).Where(l => l.StartsWith("ERROR ", StringComparison.Ordinal));
        return string.Join("\n", errors.DefaultIfEmpty(g.World.LastFault?.ToString() ?? "a fault"));
    }

    private static void Settle(GameHarness g)
    {
        // Long enough for every staged delay of the menus (the level load waits half a second).
        g.Driver.Seconds(2f);
        g.Driver.Until(() => !g.World.Scenes.IsLoading, 600);
        g.Driver.Frames(2);
    }

    private static Screen Look(GameHarness g)
    {
        var w = g.World;
        w.UI.Layout();
        var presses = new List<Press>();
        var buttons = new List<Button>();
        w.FindObjectsOfType(buttons);
        foreach (var b in buttons)
            if (g.Driver.WhyNotClickable(b.GameObject, out _) is null) presses.Add(new Press(PathOf(b.GameObject)));
        presses.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        presses.Add(new Press(Press.BackKey));
        var pages = AllObjects(w).Where(o => IsPage(o) && o.ActiveInHierarchy).Select(PathOf).Order(StringComparer.Ordinal).ToList();
        var sig = $"{w.Scenes.ActiveBuildIndex}|{w.QuitRequested}|{string.Join(",", pages)}|{string.Join(",", presses)}";
        return new Screen(sig, presses, pages);
    }

    private static bool IsPage(GameObject o) => o.Name.StartsWith("Panel_", StringComparison.Ordinal);

    private static IEnumerable<GameObject> AllObjects(World w)
    {
        var stack = new Stack<GameObject>();
        foreach (var root in (w.ActiveScene?.Roots ?? []).Concat(w.Persistent.Roots)) stack.Push(root);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            yield return go;
            foreach (var c in go.Transform.Children) stack.Push(c.GameObject);
        }
    }

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var name = t.GameObject.Name;
            var siblings = t.Parent is { } p ? p.Children.Select(c => c.GameObject) : (t.GameObject.Scene?.Roots ?? []);
            int index = siblings.Where(s => s.Name == name).ToList().IndexOf(t.GameObject);
            parts.Add(index > 0 ? $"{name}[{index}]" : name);
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static GameObject? FindByPath(World w, string path) => AllObjects(w).FirstOrDefault(o => PathOf(o) == path);

    [Theory, MemberData(nameof(Players))]
    public void Every_reachable_button_of_every_scene_can_be_pressed_without_a_fault(string player)
    {
        var failures = new List<string>();
        var seen = new HashSet<string>();
        var pagesSeen = new HashSet<string>();
        var pagesThatExist = new HashSet<string>();
        int sceneCount, screens = 0, presses = 0;
        var scenesReached = new HashSet<int>();
        {
            var probe = new GameHarness();
            sceneCount = probe.World.Scenes.SceneCount;
        }

        void Walk(int scene, List<Press> from)
        {
            var queue = new Queue<List<Press>>();
            queue.Enqueue(from);
            while (queue.Count > 0 && screens < MaxScreens)
            {
                var path = queue.Dequeue();
                var g = Start(scene, player, path, out var replayFault);
                if (replayFault is not null)
                {
                    // Only a first step can fail here: every longer path was pressed once already.
                    if (path.Count == 1) failures.Add($"scene {scene}, {path[0]}:\n{replayFault}");
                    continue;
                }
                var screen = Look(g);
                foreach (var page in AllObjects(g.World).Where(IsPage)) pagesThatExist.Add($"{g.World.Scenes.ActiveBuildIndex}:{PathOf(page)}");
                if (!seen.Add(screen.Signature)) continue;
                screens++;
                scenesReached.Add(g.World.Scenes.ActiveBuildIndex);
                foreach (var page in screen.Pages) pagesSeen.Add($"{g.World.Scenes.ActiveBuildIndex}:{page}");
                if (g.World.QuitRequested) continue;

                foreach (var press in screen.Presses)
                {
                    var next = new List<Press>(path) { press };
                    var h = Start(scene, player, path, out _);
                    presses++;
                    var fault = Do(h, press);
                    if (fault is not null && !fault.Contains("could not be pressed again", StringComparison.Ordinal))
                        failures.Add($"scene {scene}, after [{string.Join(" > ", path)}], pressing {press}:\n{fault}");
                    else if (fault is null && next.Count < MaxDepth) queue.Enqueue(next);
                }
            }
        }

        for (int scene = 0; scene < sceneCount; scene++) Walk(scene, []);
        // A page no button opens (a debug page behind a gesture) is shown directly and walked too.
        var shownDirectly = pagesThatExist.Except(pagesSeen).Order(StringComparer.Ordinal).ToList();
        foreach (var page in shownDirectly)
        {
            int colon = page.IndexOf(':');
            Walk(int.Parse(page[..colon], System.Globalization.CultureInfo.InvariantCulture), [new Press(Press.ShowPrefix + page[(colon + 1)..])]);
        }

        var unopened = pagesThatExist.Except(pagesSeen).Order(StringComparer.Ordinal).ToList();
        var report = new StringBuilder();
        report.AppendLine($"{player}: {screens} screens, {presses} presses, scenes reached {string.Join(",", scenesReached.Order())}");
        report.AppendLine($"pages opened: {string.Join(", ", pagesSeen.Order(StringComparer.Ordinal))}");
        report.AppendLine($"pages no button opens, shown directly: {string.Join(", ", shownDirectly)}");
        output.WriteLine(report.ToString());

        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        Assert.True(screens < MaxScreens, $"the walk stopped at {MaxScreens} screens; raise the limit or look for a screen that never repeats");
        Assert.Equal(Enumerable.Range(0, sceneCount), scenesReached.Order());
        Assert.True(unopened.Count == 0, "pages no press opens:\n" + string.Join("\n", unopened));
    }

    [Fact]
    public void A_scene_missing_an_object_its_controller_uses_logs_the_fault_and_plays_on()
    {
        var g = new GameHarness();
        g.Driver.ThrowOnFault = false;
        // As if the scene had been built without the exit page its button opens.
        g.World.Destroy(g.Object("Panel_Exit"));
        g.Gui.Panel_Exit = null;
        Settle(g);

        g.Driver.Click("Open_ExitPanel");

        Assert.Equal(1, g.World.FaultCount);
        Assert.IsType<NullReferenceException>(g.World.LastFault);
        Assert.Contains(((MemoryLog)g.Log).Lines, l => l.StartsWith("ERROR click on 'Open_ExitPanel' running Open_ExitPanel of GUIController", StringComparison.Ordinal));
        // The rest of the menu still answers.
        g.Driver.Click("Open_Settings_Menu");
        Settle(g);
        Assert.True(g.IsActive("Panel_Settings"));
        Assert.Equal(1, g.World.FaultCount);
    }
}

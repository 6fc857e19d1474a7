/*
 * Draws three looping animated promotions of the game's own content out of engine widgets. Each
 * promotion's Build lays out its scene under the given parent, attaches a PromotionPlayer to the
 * scene's root box and returns that player, whose Paused and Played the caller can use. The player
 * adds up unpaused time and hands the total to Animate, which works out the whole scene from that
 * number plus a little memory of what is already shown. PromoMaze computes a maze without drawing
 * anything, and MazePicture draws one and moves its walls, runner and exit. A picture and the
 * mazes given to it must have the same columns and rows, because walls are looked up by cell.
 */
using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Services.Ads;

/// <summary>The game's colours, for ads that look like the game they run in.</summary>
internal static class HouseLook
{
    public static readonly Color Teal = new(0.16f, 1f, 0.79f);
    public static readonly Color Purple = new(0.6f, 0.16f, 1f);
    public static readonly Color Sun = new(1f, 0.82f, 0.19f);
    public static readonly Color Coral = new(1f, 0.42f, 0.36f);
    public static readonly Color Ink = new(0.08f, 0.07f, 0.16f);
    public static readonly Color Panel = new(0.13f, 0.1f, 0.28f, 0.96f);
    public static readonly Color NightTop = new(0.17f, 0.12f, 0.36f);
    public static readonly Color NightBottom = new(0.05f, 0.04f, 0.12f);
    public static readonly Color Hedge = new(0.2f, 0.56f, 0.27f);
    public static readonly Color Sand = new(0.96f, 0.9f, 0.7f);
    public static readonly Color RunnerBlue = new(0.22f, 0.72f, 0.95f);
    public static readonly Color Outline = new(1, 1, 1, 0.18f);
    public static readonly Color Shadow = new(0, 0, 0, 0.35f);

    /// <summary>"#RRGGBB" of a colour, for the rich-text colour tags of titles.</summary>
    public static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";

    /// <summary>
    /// Takes the same placement arguments as Widgets.Label and adds the shared shadow, which keeps
    /// light text readable over the bright scenes.
    /// </summary>
    public static Text Bold(Transform parent, string name, string content, float size, Color color, float ax, float ay, float x, float y, float w, float h,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Widgets.Label(parent, name, content, size, color, ax, ay, x, y, w, h, align, bold: true);
        t.ShadowColor = Shadow;
        return t;
    }
}

/// <summary>
/// One of the house network's promotions of the game's own content: what it says, and the animated
/// scene it plays in a video, an interstitial or the corner of a banner. Each is drawn with the
/// engine's widgets, in the game's colours.
/// </summary>
internal abstract class HousePromotion
{
    /// <summary>The promotions the network rotates through, in order.</summary>
    public static readonly HousePromotion[] All = [new VolcanoPromotion(), new SkinsPromotion(), new RandomMazePromotion()];

    /// <summary>Short and stable: it names the impression's instance ("house_" + id).</summary>
    public abstract string Id { get; }
    /// <summary>Rich text: two words, the second in the game's yellow.</summary>
    public abstract string Title { get; }
    public abstract string Tagline { get; }
    public abstract string BannerLine { get; }
    public abstract string ActionCaption { get; }
    /// <summary>What the action's caption says once clicked: where the player finds it.</summary>
    public abstract string WhereToFind { get; }

    /// <summary>Builds the scene into <paramref name="parent"/>, a <paramref name="w"/> by <paramref name="h"/> area laid out from its top left; small sizes draw a simpler scene.</summary>
    public abstract PromotionPlayer Build(Transform parent, float w, float h, int seed);

    protected static string TwoTone(string first, string second) => $"{first} <color={HouseLook.Hex(HouseLook.Sun)}>{second}</color>";
}

/// <summary>Plays a promotion's animation on real time; it holds still while the ad is paused.</summary>
internal abstract class PromotionPlayer : Component
{
    /// <summary>
    /// Checked on each Update, so setting it back to false resumes from the same moment without a
    /// jump: Played does not grow in between.
    /// </summary>
    public bool Paused { get; set; }
    /// <summary>Seconds of animation played.</summary>
    public float Played { get; private set; }

    /// <summary>
    /// Poses the scene at time zero before any time has been counted. Build leaves some widgets
    /// unplaced or uncoloured, such as the smoke puffs and the figure's clothes, and this first
    /// call completes them. It does not look at Paused, so an ad that starts out paused still shows
    /// a finished picture.
    /// </summary>
    protected override void Start() => Animate(0);

    protected override void Update()
    {
        if (Paused) return;
        Played += Clock.UnscaledDeltaTime;
        Animate(Played);
    }

    /// <summary>
    /// Poses the scene for t seconds of play. Calls come with t starting at 0 and not going back,
    /// which the implementations rely on when they remember what they last showed. A long frame can
    /// skip a stretch of t, so steps must be worked out from t rather than counted per call.
    /// </summary>
    protected abstract void Animate(float t);

    /// <summary>
    /// A sine wave moved into the range 0 to 1. It starts at 0.5, so with a period of 0.8 it
    /// reaches 1 at 0.2 s and 0 at 0.6 s.
    /// </summary>
    protected static float Pulse(float t, float period) => 0.5f + 0.5f * MathF.Sin(t * MathF.Tau / period);
}

/// <summary>A perfect maze carved by a depth-first walk: the walls in the order they fall, and the way from the start to the farthest cell.</summary>
internal sealed class PromoMaze
{
    /// <summary>
    /// The wall on one side of cell (X, Y): with East true it parts the cell from (X + 1, Y),
    /// otherwise from (X, Y + 1). Equality by value lets it serve as a set member and dictionary
    /// key, so a wall built afresh from the same numbers finds the same entry.
    /// </summary>
    public readonly record struct Wall(int X, int Y, bool East);

    private PromoMaze(int w, int h) { W = w; H = h; }

    public int W { get; }
    public int H { get; }
    /// <summary>
    /// Holds w * h - 1 walls once generated, 95 for a 12 by 8 maze. Entry i belongs with entry i of
    /// DugInto, so the two lists must grow together.
    /// </summary>
    public List<Wall> CarveOrder { get; } = new();
    /// <summary>The cell dug into as each wall fell.</summary>
    public List<(int X, int Y)> DugInto { get; } = new();
    /// <summary>
    /// Runs from (0, 0) to the farthest cell with both ends included, so after Generate it has at
    /// least one entry.
    /// </summary>
    public List<(int X, int Y)> Path { get; private set; } = new();

    /// <summary>
    /// Walks from (0, 0) into random unvisited neighbours, backing up at dead ends, until each cell
    /// has been reached. Both sizes must be at least 1, since the start cell is marked straight
    /// away. The result depends only on the sizes and the state of random, so an equal seed gives
    /// an equal maze.
    /// </summary>
    public static PromoMaze Generate(int w, int h, Random random)
    {
        var m = new PromoMaze(w, h);
        var seen = new bool[w, h];
        var stack = new Stack<(int X, int Y)>();
        stack.Push((0, 0));
        seen[0, 0] = true;
        var next = new List<(int X, int Y)>(4);
        while (stack.Count > 0)
        {
            // Peeks rather than pops: the cell stays on the stack while it may still have
            // unvisited neighbours, so the walk can branch from it again later.
            var (x, y) = stack.Peek();
            next.Clear();
            if (x > 0 && !seen[x - 1, y]) next.Add((x - 1, y));
            if (x < w - 1 && !seen[x + 1, y]) next.Add((x + 1, y));
            if (y > 0 && !seen[x, y - 1]) next.Add((x, y - 1));
            if (y < h - 1 && !seen[x, y + 1]) next.Add((x, y + 1));
            // A dead end. Popping goes back one cell along the trail, and the loop ends when even
            // the start has nothing left to dig into.
            if (next.Count == 0) { stack.Pop(); continue; }
            var n = next[random.Next(next.Count)];
            m.CarveOrder.Add(Between((x, y), n));
            m.DugInto.Add(n);
            // Marked at the moment it is dug into, so no cell is entered twice. That is what
            // leaves exactly one route between any two cells.
            seen[n.X, n.Y] = true;
            stack.Push(n);
        }
        // Must come after the carving, as the search reads the finished CarveOrder to know which
        // walls are open.
        m.Path = m.WayToFarthest();
        return m;
    }

    /// <summary>
    /// Names the wall between two neighbouring cells by the one with the smaller coordinate, so the
    /// order of the arguments does not matter: (3, 2) and (2, 2) give Wall(2, 2, true) either way
    /// round. The cells must be direct neighbours.
    /// </summary>
    private static Wall Between((int X, int Y) a, (int X, int Y) b) =>
        b.X != a.X ? new Wall(Math.Min(a.X, b.X), a.Y, true) : new Wall(a.X, Math.Min(a.Y, b.Y), false);

    /// <summary>
    /// A breadth-first search from (0, 0) through the carved walls, remembering for each cell the
    /// one it was reached from, then a walk back along those links.
    /// </summary>
    private List<(int X, int Y)> WayToFarthest()
    {
        var open = new HashSet<Wall>(CarveOrder);
        var from = new Dictionary<(int, int), (int, int)>();
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue((0, 0));
        // (-1, -1) stands for "no previous cell". It can't clash with a real cell, and it stops
        // the walk back below.
        from[(0, 0)] = (-1, -1);
        (int X, int Y) last = (0, 0);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            // Cells leave the queue in order of distance from the start, so the last one out is a
            // farthest cell. Among equally distant cells, the one dequeued last wins.
            last = c;
            foreach (var n in new[] { (c.X + 1, c.Y), (c.X - 1, c.Y), (c.X, c.Y + 1), (c.X, c.Y - 1) })
            {
                // The from map doubles as the record of visited cells. The bounds test comes
                // before the wall lookup, so only cells inside the maze are considered.
                if (n.Item1 < 0 || n.Item2 < 0 || n.Item1 >= W || n.Item2 >= H || from.ContainsKey(n)) continue;
                if (!open.Contains(Between(c, n))) continue;
                from[n] = c;
                queue.Enqueue(n);
            }
        }
        var path = new List<(int X, int Y)>();
        // Collects the cells from the far end to the start, which is why the list is reversed
        // afterwards.
        for (var c = last; c != (-1, -1); c = from[c]) path.Add(c);
        path.Reverse();
        return path;
    }
}

/// <summary>A maze drawn in widgets: a floor, a border, every inner wall (each can fall), a runner and an exit pad.</summary>
internal sealed class MazePicture
{
    /// <summary>
    /// The inner walls only, one entry for each pair of neighbouring cells, whether or not the wall
    /// is standing.
    /// </summary>
    private readonly Dictionary<PromoMaze.Wall, GameObject> _walls = new();

    /// <summary>
    /// Fits the maze into the given area. With allWalls true, all inner walls stand at first, ready
    /// to be carved by Fall; with false, the walls in the maze's CarveOrder start hidden and the
    /// finished maze shows at once. cols and rows must be those the maze was generated with.
    /// </summary>
    public MazePicture(Transform parent, float x, float y, float w, float h, int cols, int rows, Color floor, Color wall, bool allWalls, PromoMaze maze)
    {
        Cols = cols; Rows = rows;
        // Cells stay square, so the tighter direction decides and the rest becomes an equal
        // margin. An area of 720 by 400 with 12 by 8 cells gives min(60, 50) = 50, a maze 600
        // wide, and 60 of space on the left and right.
        Cell = MathF.Min(w / cols, h / rows);
        float mw = Cell * cols, mh = Cell * rows;
        X = x + (w - mw) / 2;
        Y = y + (h - mh) / 2;
        // Wall thickness: 8 for a cell of 50, and never below 3 so that walls in small banners
        // stay visible.
        float t = MathF.Max(3, Cell * 0.16f);
        Widgets.Box(parent, "AdPromo_Floor", floor, 0, 0, X - t / 2, Y - t / 2, mw + t, mh + t, radius: t).RaycastTarget = false;
        Exit = Widgets.Box(parent, "AdPromo_Exit", HouseLook.Sun, 0, 0, 0, 0, Cell * 0.7f, Cell * 0.7f, radius: Cell * 0.2f);
        Exit.RaycastTarget = false;
        var open = new HashSet<PromoMaze.Wall>(maze.CarveOrder);
        for (int cx = 0; cx < cols; cx++)
            for (int cy = 0; cy < rows; cy++)
            {
                // The wall is centred on the line between two cells and is one thickness longer
                // than a cell, so that walls meeting at a corner leave no notch. The last column
                // has no east wall and the last row no lower one, as the border stands there.
                if (cx < cols - 1) AddWall(parent, new PromoMaze.Wall(cx, cy, true), X + (cx + 1) * Cell - t / 2, Y + cy * Cell - t / 2, t, Cell + t, wall, allWalls || !open.Contains(new(cx, cy, true)));
                if (cy < rows - 1) AddWall(parent, new PromoMaze.Wall(cx, cy, false), X + cx * Cell - t / 2, Y + (cy + 1) * Cell - t / 2, Cell + t, t, wall, allWalls || !open.Contains(new(cx, cy, false)));
            }
        Border(parent, X - t / 2, Y - t / 2, mw + t, t, wall);
        Border(parent, X - t / 2, Y + mh - t / 2, mw + t, t, wall);
        Border(parent, X - t / 2, Y - t / 2, t, mh + t, wall);
        Border(parent, X + mw - t / 2, Y - t / 2, t, mh + t, wall);
        Runner = Widgets.Box(parent, "AdPromo_Runner", HouseLook.RunnerBlue, 0, 0, 0, 0, Cell * 0.56f, Cell * 0.56f);
        Runner.Shape = ImageShape.Circle;
        Runner.OutlineColor = HouseLook.Sun;
        Runner.OutlineWidth = MathF.Max(2, Cell * 0.08f);
        Runner.RaycastTarget = false;
        // PutAt centres an element by its Size, so the runner and exit are placed only after they
        // have been given one.
        PutAt(Runner, 0, 0);
        var (ex, ey) = maze.Path[^1];
        PutAt(Exit, ex, ey);
    }

    public int Cols { get; }
    public int Rows { get; }
    public float Cell { get; }
    /// <summary>
    /// Left edge of the maze itself, after centring, not of the area passed in; Y is likewise its
    /// top edge. PutAt measures from these two.
    /// </summary>
    public float X { get; }
    public float Y { get; }
    public Image Runner { get; }
    public Image Exit { get; }

    /// <summary>
    /// Creates the widget even for a wall that is not standing, and only deactivates it, so that
    /// StandAll can raise it for a later maze without building anything.
    /// </summary>
    private void AddWall(Transform parent, PromoMaze.Wall key, float x, float y, float w, float h, Color color, bool standing)
    {
        var img = Widgets.Box(parent, "AdPromo_Wall", color, 0, 0, x, y, w, h);
        img.RaycastTarget = false;
        img.GameObject.SetActive(standing);
        _walls[key] = img.GameObject;
    }

    /// <summary>
    /// Border pieces are kept out of _walls, so neither Fall nor StandAll touches them.
    /// </summary>
    private static void Border(Transform parent, float x, float y, float w, float h, Color color) =>
        Widgets.Box(parent, "AdPromo_Border", color, 0, 0, x, y, w, h).RaycastTarget = false;

    /// <summary>Every wall standing again, for <paramref name="maze"/> to be carved: the runner at the start and the exit on its farthest cell.</summary>
    public void StandAll(PromoMaze maze)
    {
        // Raises walls hidden at construction as well as those that have fallen since, leaving no
        // trace of the previous maze.
        foreach (var w in _walls.Values) w.SetActive(true);
        PutAt(Runner, 0, 0);
        var (ex, ey) = maze.Path[^1];
        PutAt(Exit, ex, ey);
    }

    public void Fall(PromoMaze.Wall wall)
    {
        // A wall the picture does not have is ignored, and letting one fall twice changes nothing.
        if (_walls.TryGetValue(wall, out var go)) go.SetActive(false);
    }

    /// <summary>Places an element on a cell's centre; fractional cells place it between two.</summary>
    public void PutAt(UIElement e, float cx, float cy) =>
        e.Position = new System.Numerics.Vector2(X + (cx + 0.5f) * Cell - e.Size.X / 2, Y + (cy + 0.5f) * Cell - e.Size.Y / 2);

    /// <summary>The runner <paramref name="f"/> (0..1) of the way along the path.</summary>
    public void Walk(PromoMaze maze, float f)
    {
        var path = maze.Path;
        // Turns the fraction into a position counted in steps. With 21 cells on the path, f = 0.33
        // gives 6.6: the runner is 0.6 of the way from cell 6 to cell 7.
        float along = Math.Clamp(f, 0, 1) * (path.Count - 1);
        // Capped at the last but one cell so that path[i + 1] exists. At f = 1 this gives k = 1,
        // which lands exactly on the last cell.
        int i = Math.Min((int)along, path.Count - 2);
        // A path of one cell gives i = -1; there is no step to take, so the runner just stands on
        // it.
        if (i < 0) { PutAt(Runner, path[0].X, path[0].Y); return; }
        float k = along - i;
        PutAt(Runner, path[i].X + (path[i + 1].X - path[i].X) * k, path[i].Y + (path[i + 1].Y - path[i].Y) * k);
    }
}

/// <summary>Random mazes: a new maze is carved before the viewer's eyes, then the runner finds the way out; again and again.</summary>
internal sealed class RandomMazePromotion : HousePromotion
{
    public override string Id => "random";
    public override string Title => TwoTone("RANDOM", "MAZES");
    public override string Tagline => "A new maze every time you play. Easy, medium or hard: how fast can you get out?";
    public override string BannerLine => "A new maze every time";
    public override string ActionCaption => "TRY ONE";
    public override string WhereToFind => "LEVEL SELECT, PAGE 3";

    public override PromotionPlayer Build(Transform parent, float w, float h, int seed)
    {
        // Heights below 200 get a 4 by 4 maze with thin margins, so that its cells stay large
        // enough to see.
        bool small = h < 200;
        int cols = small ? 4 : 12, rows = small ? 4 : 8;
        var bg = Widgets.Box(parent, "AdPromo_Random", new Color(0.45f, 0.2f, 0.85f), 0, 0, 0, 0, w, h, radius: small ? 12 : 24);
        bg.BottomColor = new Color(0.22f, 0.1f, 0.5f);
        bg.RaycastTarget = false;
        // The same generator goes on to the player for its later mazes, so the seed settles the
        // whole series and not just the first one.
        var random = new Random(seed);
        var maze = PromoMaze.Generate(cols, rows, random);
        float pad = small ? 8 : 40;
        var picture = new MazePicture(bg.Transform, pad, pad, w - 2 * pad, h - 2 * pad, cols, rows, HouseLook.Sand, HouseLook.Hedge, allWalls: true, maze);
        var player = new Player(picture, maze, random);
        bg.GameObject.AddComponent(player);
        return player;
    }

    /// <summary>
    /// Repeats a round of 7.5 s: 3.5 s of carving, 3 s of walking and 1 s of rest at the exit. The
    /// maze parameter is replaced at the start of each new round.
    /// </summary>
    private sealed class Player(MazePicture picture, PromoMaze maze, Random random) : PromotionPlayer
    {
        private const float Carve = 3.5f, Walk = 3f, Rest = 1f, Round = Carve + Walk + Rest;
        /// <summary>
        /// _fallen counts the walls already down in this round and is also the index of the next
        /// one in CarveOrder and DugInto.
        /// </summary>
        private int _fallen, _round;

        protected override void Animate(float t)
        {
            int round = (int)(t / Round);
            if (round != _round)
            {
                _round = round;
                // Uses the picture's own size, so the new maze's walls match the widgets it
                // already has.
                maze = PromoMaze.Generate(picture.Cols, picture.Rows, random);
                picture.StandAll(maze);
                _fallen = 0;
            }
            // Time within the round. At t = 16 the round is 2 and r is 1, so of 95 walls (int)(95
            // * 1 / 3.5) = 27 should be down.
            float r = t - round * Round;
            int due = Math.Min(maze.CarveOrder.Count, (int)(maze.CarveOrder.Count * Math.Min(1f, r / Carve)));
            // Catches up on all walls that have come due since the last frame, so a slow frame
            // delays none of them. The runner ends up in the cell dug into last, which makes it
            // look like the digger.
            for (; _fallen < due; _fallen++)
            {
                picture.Fall(maze.CarveOrder[_fallen]);
                var (x, y) = maze.DugInto[_fallen];
                picture.PutAt(picture.Runner, x, y);
            }
            // By now all walls are down, as due reaches the full count at Carve. Walk clamps its
            // fraction, so during the rest the runner stays on the exit.
            if (r >= Carve) picture.Walk(maze, (r - Carve) / Walk);
            picture.Exit.Alpha = r >= Carve ? 0.55f + 0.45f * Pulse(t, 0.8f) : 0.25f;
        }
    }
}

/// <summary>The volcano island: the runner crosses the island's maze to the boat while the volcano smokes and the clock runs down.</summary>
internal sealed class VolcanoPromotion : HousePromotion
{
    public override string Id => "volcano";
    public override string Title => TwoTone("VOLCANO", "ISLAND");
    public override string Tagline => "Two minutes before it blows. Find the way through the island's maze and reach the boat in time.";
    public override string BannerLine => "Reach the boat before it blows";
    public override string ActionCaption => "PLAY IT";
    public override string WhereToFind => "LEVEL SELECT, LEVEL 5";

    public override PromotionPlayer Build(Transform parent, float w, float h, int seed)
    {
        bool small = h < 200;
        var sea = Widgets.Box(parent, "AdPromo_Volcano", new Color(0.2f, 0.55f, 0.9f), 0, 0, 0, 0, w, h, radius: small ? 12 : 24);
        sea.BottomColor = new Color(0.08f, 0.3f, 0.66f);
        sea.RaycastTarget = false;
        var t = sea.Transform;
        // The volcano: three stacked slopes, a crater glowing and puffs of smoke.
        float vw = small ? w * 0.8f : w * 0.3f, vh = small ? h * 0.55f : h * 0.46f;
        // The small scene centres the volcano, as it has no maze; the large one moves it to the
        // right, beside the island.
        float vx = small ? (w - vw) / 2 : w - vw - w * 0.04f, vy = small ? h - vh - h * 0.12f : h * 0.22f;
        var smoke = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            // Position and final size come from Animate, which sets both for each puff on every
            // frame.
            var puff = Widgets.Box(t, "AdPromo_Smoke", new Color(0.85f, 0.85f, 0.9f, 0.7f), 0, 0, 0, 0, vw * 0.26f, vw * 0.26f);
            puff.Shape = ImageShape.Circle;
            puff.RaycastTarget = false;
            smoke.Add(puff);
        }
        // A cone in thin layers, widest at the foot; lava runs down from the crater.
        Color rockTop = new(0.36f, 0.22f, 0.17f), rockFoot = new(0.5f, 0.34f, 0.24f);
        const int layers = 8;
        for (int i = 0; i < layers; i++)
        {
            // Runs from 0 at the foot to 1 at the top, where the layer is 28% of the full width.
            // The extra 1 in the layer's height makes neighbours overlap, so no gap shows between
            // them.
            float k = i / (float)(layers - 1);
            float sw = vw * (1f - 0.72f * k), sh = vh / layers + 1;
            var slope = Widgets.Box(t, "AdPromo_Slope", Color.Lerp(rockFoot, rockTop, k), 0, 0, vx + (vw - sw) / 2, vy + vh - (i + 1) * vh / layers, sw, sh, radius: MathF.Min(sh / 2, 6));
            slope.RaycastTarget = false;
        }
        var lava = new List<Image>();
        // For each lava stream: its offset from the middle as a share of the volcano's width, and
        // its length as a share of the height.
        foreach (var (x, len) in new[] { (-0.05f, 0.55f), (0.06f, 0.38f) })
        {
            var flow = Widgets.Box(t, "AdPromo_Lava", HouseLook.Coral, 0, 0, vx + vw * (0.5f + x) - vw * 0.025f, vy, vw * 0.05f, vh * len, radius: vw * 0.025f);
            flow.RaycastTarget = false;
            lava.Add(flow);
        }
        var crater = Widgets.Box(t, "AdPromo_Crater", HouseLook.Coral, 0, 0, vx + vw * 0.35f, vy - vh * 0.05f, vw * 0.3f, vh * 0.12f);
        crater.Shape = ImageShape.Circle;
        crater.RaycastTarget = false;
        MazePicture? picture = null;
        PromoMaze? maze = null;
        Text? clock = null;
        if (!small)
        {
            var island = Widgets.Box(t, "AdPromo_Island", new Color(0.36f, 0.7f, 0.3f), 0, 0, w * 0.03f, h * 0.08f, w * 0.62f, h * 0.84f, radius: 40);
            island.RaycastTarget = false;
            maze = PromoMaze.Generate(9, 6, new Random(seed));
            picture = new MazePicture(t, w * 0.06f, h * 0.13f, w * 0.56f, h * 0.74f, 9, 6, HouseLook.Sand, HouseLook.Hedge, allWalls: false, maze);
            // The boat's hull and sail are children of the exit, so they go with it to the maze's
            // farthest cell.
            var hull = Widgets.Box(picture.Exit.Transform, "AdPromo_Boat", new Color(0.55f, 0.33f, 0.18f), 0.5f, 1, 0, -picture.Cell * 0.1f, picture.Cell * 0.6f, picture.Cell * 0.18f, radius: 4);
            hull.RaycastTarget = false;
            var sail = Widgets.Box(picture.Exit.Transform, "AdPromo_Sail", Color.White, 0.5f, 1, 0, -picture.Cell * 0.3f, picture.Cell * 0.2f, picture.Cell * 0.34f, radius: 3);
            sail.RaycastTarget = false;
            clock = HouseLook.Bold(t, "AdPromo_Clock", "2:00", 64, Color.White, 1, 0, -w * 0.08f, h * 0.76f, w * 0.24f, 90);
        }
        // In the small scene picture, maze and clock are null, and the player then animates only
        // the volcano.
        var player = new Player(picture, maze, smoke, crater, lava, clock, vx, vy, vw, vh);
        sea.GameObject.AddComponent(player);
        return player;
    }

    private sealed class Player(MazePicture? picture, PromoMaze? maze, List<Image> smoke, Image crater, List<Image> lava, Text? clock, float vx, float vy, float vw, float vh) : PromotionPlayer
    {
        /// <summary>
        /// The runner reaches the boat after 6 s and waits there for the remaining 1.5 s of the
        /// round.
        /// </summary>
        private const float Crossing = 6f, Round = 7.5f;
        /// <summary>
        /// Starts at a value the countdown can't have, so the first frame writes the clock.
        /// </summary>
        private int _shownSeconds = -1;

        protected override void Animate(float t)
        {
            for (int i = 0; i < smoke.Count; i++)
            {
                // Each puff's progress from 0 to 1, repeating every 2.4 s. The index spreads the
                // three puffs evenly: at t = 0 they stand at 0, 1/3 and 2/3.
                float k = (t / 2.4f + i / (float)smoke.Count) % 1f;
                var puff = smoke[i];
                float size = vw * (0.16f + 0.22f * k);
                puff.Size = new System.Numerics.Vector2(size, size);
                // Taking off half the size keeps the growing puff centred over the crater while
                // the sine makes it sway.
                puff.Position = new System.Numerics.Vector2(vx + vw / 2 - size / 2 + MathF.Sin(k * 5 + i) * vw * 0.08f, vy - vh * 0.1f - k * vh * 0.9f);
                // Fully faded at the top of its climb, so its jump back down to the crater is not
                // seen.
                puff.Alpha = 0.8f * (1 - k);
            }
            crater.Color = Color.Lerp(HouseLook.Coral, HouseLook.Sun, Pulse(t, 0.7f));
            for (int i = 0; i < lava.Count; i++) lava[i].Alpha = 0.55f + 0.45f * Pulse(t + i * 0.3f, 1.1f);
            if (picture is null || maze is null || clock is null) return;
            // The same maze is crossed again each round, and the clock goes back to 2:00 with it.
            float r = t % Round;
            picture.Walk(maze, r / Crossing);
            picture.Exit.Alpha = 0.6f + 0.4f * Pulse(t, 0.8f);
            // The island's two minutes, run down at eight times the speed, so the viewer sees them go.
            int left = Math.Max(0, 120 - (int)(r * 8));
            // Text and colour are touched only when the displayed second changes, not on each
            // frame. At r = 5, left is 120 - 40 = 80, shown as 1:20.
            if (left == _shownSeconds) return;
            _shownSeconds = left;
            clock.Content = $"{left / 60}:{left % 60:00}";
            clock.Color = left < 30 ? HouseLook.Coral : Color.White;
        }
    }
}

/// <summary>The skins: the runner turns on a pedestal and changes into each of the ten skins in turn.</summary>
internal sealed class SkinsPromotion : HousePromotion
{
    public override string Id => "skins";
    public override string Title => TwoTone("TEN", "SKINS");
    public override string Tagline => "Dress your runner. Finish levels to unlock ten looks, from desert gold to cosmic purple.";
    public override string BannerLine => "Ten looks for your runner";
    public override string ActionCaption => "SEE SKINS";
    public override string WhereToFind => "MENU, SKINS";

    /// <summary>Shirt, trousers and cap of each skin.</summary>
    internal static readonly (Color Shirt, Color Legs, Color Cap)[] Outfits =
    [
        (new(0.22f, 0.72f, 0.95f), new(0.12f, 0.3f, 0.55f), HouseLook.Sun),
        (new(0.93f, 0.76f, 0.35f), new(0.6f, 0.42f, 0.2f), new(0.96f, 0.9f, 0.7f)),
        (new(0.3f, 0.45f, 0.55f), new(0.15f, 0.2f, 0.3f), new(0.7f, 0.85f, 0.95f)),
        (HouseLook.Coral, new(0.35f, 0.12f, 0.15f), Color.White),
        (new(0.3f, 0.78f, 0.36f), new(0.12f, 0.35f, 0.16f), HouseLook.Sun),
        (new(1f, 0.55f, 0.8f), new(0.5f, 0.2f, 0.45f), HouseLook.Teal),
        (new(0.2f, 0.35f, 0.95f), new(0.08f, 0.12f, 0.4f), new(0.4f, 0.8f, 1f)),
        (new(1f, 0.84f, 0.2f), new(0.55f, 0.4f, 0.05f), new(1f, 0.95f, 0.6f)),
        (new(0.85f, 0.95f, 1f), new(0.45f, 0.6f, 0.75f), new(0.6f, 0.9f, 1f)),
        (HouseLook.Purple, new(0.2f, 0.08f, 0.35f), HouseLook.Teal),
    ];

    public override PromotionPlayer Build(Transform parent, float w, float h, int seed)
    {
        bool small = h < 200;
        var sky = Widgets.Box(parent, "AdPromo_Skins", new Color(0.36f, 0.62f, 0.97f), 0, 0, 0, 0, w, h, radius: small ? 12 : 24);
        sky.BottomColor = new Color(0.55f, 0.85f, 0.45f);
        sky.RaycastTarget = false;
        var t = sky.Transform;
        float fh = small ? h * 0.82f : h * 0.62f;
        // The figure hangs from top and is centred on cx; the pedestal is placed from the same two
        // values and the figure's height, so they stay together at any size.
        float cx = w / 2, top = small ? h * 0.06f : h * 0.1f;
        var stand = Widgets.Box(t, "AdPromo_Pedestal", new Color(0.85f, 0.7f, 0.25f), 0, 0, cx - fh * 0.42f, top + fh * 0.9f, fh * 0.84f, fh * 0.16f);
        stand.Shape = ImageShape.Circle;
        stand.OutlineColor = new Color(0.55f, 0.45f, 0.2f);
        stand.OutlineWidth = MathF.Max(2, fh * 0.015f);
        stand.RaycastTarget = false;
        var figure = new Figure(t, cx, top, fh);
        var swatches = new List<Image>();
        Text? count = null;
        if (!small)
        {
            // The row is ten swatches and nine gaps of 0.35, or 13.15 swatch widths. Dividing w by
            // 14 therefore keeps it inside the scene: a width of 700 gives swatches of 50 and a
            // row of 657.5.
            float s = MathF.Min(56, w / 14f), gap = s * 0.35f, rowW = Outfits.Length * s + (Outfits.Length - 1) * gap;
            for (int i = 0; i < Outfits.Length; i++)
            {
                var sw = Widgets.Box(t, "AdPromo_Swatch", Outfits[i].Shirt, 0, 0, cx - rowW / 2 + i * (s + gap), h - s - h * 0.05f, s, s);
                sw.Shape = ImageShape.Circle;
                sw.RaycastTarget = false;
                swatches.Add(sw);
            }
            count = HouseLook.Bold(t, "AdPromo_SkinCount", "1 / 10", 48, Color.White, 1, 0, -w * 0.04f, h * 0.06f, 220, 70, TextAnchor.MiddleRight);
        }
        // The seed only picks which outfit comes first; the others follow in the order of Outfits.
        var player = new Player(figure, swatches, count, new Random(seed).Next(Outfits.Length));
        sky.GameObject.AddComponent(player);
        return player;
    }

    /// <summary>The runner in boxes: cap, head, eyes, shirt, belt, arms, trousers and shoes, each kept with its place so the figure can turn.</summary>
    private sealed class Figure
    {
        /// <summary>
        /// Each part's offset from the middle and its width as seen from the front. Pose overwrites
        /// the widgets' own values, so it needs these to start from; scaling the current ones would
        /// shrink the figure further each frame.
        /// </summary>
        private readonly List<(Image Part, float X, float W)> _parts = new();
        private readonly float _cx, _top;

        public Figure(Transform parent, float cx, float top, float h)
        {
            _cx = cx; _top = top;
            // One tenth of the figure's height. The parts below are given in this unit, across
            // from the middle and down from the top, so the figure scales as a whole.
            float u = h / 10f;
            Shoes = [Part(parent, -1.1f, 9.1f, 1.0f, 0.6f, Ink(0.2f)), Part(parent, 0.1f, 9.1f, 1.0f, 0.6f, Ink(0.2f))];
            // Parts made in black take their colour from Dress, which the player calls on its
            // first frame.
            Legs = [Part(parent, -1.0f, 6.2f, 0.9f, 3.0f, Color.Black), Part(parent, 0.1f, 6.2f, 0.9f, 3.0f, Color.Black)];
            Arms = [Part(parent, -2.3f, 3.5f, 0.7f, 2.6f, Color.Black), Part(parent, 1.6f, 3.5f, 0.7f, 2.6f, Color.Black)];
            Shirt = Part(parent, -1.6f, 3.3f, 3.2f, 3.2f, Color.Black, radius: 0.4f);
            Belt = Part(parent, -1.6f, 5.9f, 3.2f, 0.45f, HouseLook.Sun);
            Head = Part(parent, -1.3f, 0.7f, 2.6f, 2.6f, new Color(0.98f, 0.84f, 0.72f));
            Head.Shape = ImageShape.Circle;
            Eyes = [Part(parent, -0.75f, 1.8f, 0.3f, 0.3f, Ink(0.1f)), Part(parent, 0.45f, 1.8f, 0.3f, 0.3f, Ink(0.1f))];
            foreach (var e in Eyes) e.Shape = ImageShape.Circle;
            Cap = Part(parent, -1.35f, 0.35f, 2.7f, 0.85f, Color.Black, radius: 0.3f);
            Brim = Part(parent, -1.35f, 1.05f, 3.3f, 0.3f, Color.Black, radius: 0.15f);

            // Creates a part and records it for Pose. A widget made without going through here
            // would keep its full width while the rest of the figure turns.
            Image Part(Transform p, float x, float y, float w, float hh, Color c, float radius = 0.2f)
            {
                var img = Widgets.Box(p, "AdPromo_Figure", c, 0, 0, _cx + x * u, _top + y * u, w * u, hh * u, radius: radius * u);
                img.RaycastTarget = false;
                _parts.Add((img, x * u, w * u));
                return img;
            }
        }

        private static Color Ink(float v) => new(v, v, v * 1.2f);

        public Image[] Shoes { get; }
        public Image[] Legs { get; }
        public Image[] Arms { get; }
        public Image Shirt { get; }
        public Image Belt { get; }
        public Image Head { get; }
        public Image[] Eyes { get; }
        public Image Cap { get; }
        public Image Brim { get; }

        /// <summary>
        /// The arms take the shirt's colour and the brim the cap's. Belt, head, eyes and shoes stay
        /// the same in every outfit.
        /// </summary>
        public void Dress((Color Shirt, Color Legs, Color Cap) o)
        {
            Shirt.Color = o.Shirt;
            foreach (var a in Arms) a.Color = o.Shirt;
            foreach (var l in Legs) l.Color = o.Legs;
            Cap.Color = Brim.Color = o.Cap;
        }

        /// <summary>Squeezes the figure about its middle: 1 faces the viewer, 0 is edge on.</summary>
        public void Pose(float turn)
        {
            foreach (var (part, x, w) in _parts)
            {
                // Scaling offset and width alike keeps each part in its place relative to the
                // middle: a shirt at -1.6 units, 3.2 wide, becomes -0.8 and 1.6 at half turn.
                // Heights don't change.
                part.Position = new System.Numerics.Vector2(_cx + x * turn, part.Position.Y);
                part.Size = new System.Numerics.Vector2(MathF.Max(1, w * turn), part.Size.Y);
            }
        }
    }

    private sealed class Player(Figure figure, List<Image> swatches, Text? count, int first) : PromotionPlayer
    {
        private const float Each = 1.6f, Turn = 0.35f;
        /// <summary>
        /// No outfit has index -1, so the first frame always dresses the figure and marks a swatch.
        /// </summary>
        private int _shown = -1;

        protected override void Animate(float t)
        {
            int step = (int)(t / Each);
            // Wraps round after the last outfit. With first = 9 and t = 3.3, step is 2, skin is (9
            // + 2) % 10 = 1 and into is 0.1.
            int skin = (first + step) % Outfits.Length;
            float into = t - step * Each;
            // Each change is a quick turn: the figure narrows to its edge, changes, and widens again.
            float turn = step > 0 && into < Turn ? MathF.Abs(MathF.Cos(into / Turn * MathF.PI)) : 1f;
            // The first half of a turn still wears the previous outfit, so the change happens
            // while the figure is edge on. In the example above, 0.1 is below 0.175, so outfit 0
            // stays on until then. Adding the length first keeps the index from going negative
            // when skin is 0.
            if (step > 0 && into < Turn / 2) skin = (skin + Outfits.Length - 1) % Outfits.Length;
            // Posed on each frame, before the early return below, as the turn moves on even while
            // the outfit stays the same.
            figure.Pose(MathF.Max(0.05f, turn));
            if (skin == _shown) return;
            _shown = skin;
            figure.Dress(Outfits[skin]);
            // The small scene passes an empty list and no count, so there only the figure changes.
            for (int i = 0; i < swatches.Count; i++)
            {
                swatches[i].OutlineColor = i == skin ? Color.White : Color.Clear;
                swatches[i].OutlineWidth = i == skin ? 5 : 0;
                swatches[i].Alpha = i == skin ? 1f : 0.55f;
            }
            if (count is not null) count.Content = $"{skin + 1} / {Outfits.Length}";
        }
    }
}

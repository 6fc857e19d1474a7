using Dervalo.Engine.Audio;

namespace Dervalo.Game.Play.Sound;

/// <summary>
/// Every sound of the game, made in code on first use and shared by all scenes. Clip names are the
/// names of the fields that hold them on the sound controllers. Music and ambience loops are seamless;
/// one-shots begin and end at silence.
/// </summary>
public static class GameSounds
{
    private sealed record Recipe(string Name, bool Loops, Func<float[]> Make)
    {
        /// <summary>The clip exists at once; its samples are made on first use (a loop, in the background by the backend that plays it).</summary>
        public readonly AudioClip Clip = new(Name, Synth.Rate, Make);
    }

    private static readonly Recipe[] Recipes =
    [
        new("menuMusic", true, MenuMusic),
        new("volcanoMusic", true, VolcanoMusic),
        new("levelMusic", true, LevelMusic),
        new("start", false, StartJingle),
        new("success", false, SuccessJingle),
        new("winner", false, Winner),
        new("finishMusic", false, FinishMusic),
        new("volcanoBlow", false, Eruption),
        new("waterSounds", true, Water),
        new("footstepsGrass", true, () => Footsteps(hard: false)),
        new("footstepsSideWalk", true, () => Footsteps(hard: true)),
        new("jump", false, Jump),
        new("Skins_error_audio", false, Refusal),
        new("rewarded_unlocked", false, Sparkle),
        new("hp_audio_start", false, HelpPathStart),
        new("hp_audio_tick", false, () => Tick(on: true)),
        new("hp_audio_tick_off", false, () => Tick(on: false)),
        new("hp_audio_end", false, HelpPathEnd),
    ];

    /// <summary>The names of every clip, in a fixed order.</summary>
    public static IEnumerable<string> Names => Recipes.Select(r => r.Name);

    /// <summary>True for the clips meant to play on a looping source.</summary>
    public static bool IsLoop(string name) => Find(name).Loops;

    public static AudioClip Get(string name) => Find(name).Clip;

    /// <summary>Makes every clip now, side by side on the thread pool; later calls return at once.</summary>
    public static void LoadAll() => Parallel.ForEach(Recipes, r => _ = r.Clip.Samples);

    private static Recipe Find(string name) =>
        Recipes.FirstOrDefault(r => r.Name == name) ?? throw new ArgumentException($"no sound named '{name}'", nameof(name));

    public static AudioClip Menu => Get("menuMusic");
    public static AudioClip Volcano => Get("volcanoMusic");
    public static AudioClip Level => Get("levelMusic");
    public static AudioClip Start => Get("start");
    public static AudioClip Success => Get("success");
    public static AudioClip WinnerSound => Get("winner");
    public static AudioClip Finish => Get("finishMusic");
    public static AudioClip VolcanoBlow => Get("volcanoBlow");
    public static AudioClip WaterLoop => Get("waterSounds");
    public static AudioClip FootstepsGrass => Get("footstepsGrass");
    public static AudioClip FootstepsSideWalk => Get("footstepsSideWalk");
    public static AudioClip JumpSound => Get("jump");
    public static AudioClip SkinsError => Get("Skins_error_audio");
    public static AudioClip RewardedUnlocked => Get("rewarded_unlocked");
    public static AudioClip HpStart => Get("hp_audio_start");
    public static AudioClip HpTick => Get("hp_audio_tick");
    public static AudioClip HpTickOff => Get("hp_audio_tick_off");
    public static AudioClip HpEnd => Get("hp_audio_end");

    private const int Rest = -1;

    // Menu: a bright, bouncy loop in C major over C - Am - F - G, marimba tune, piano offbeats.
    private static float[] MenuMusic()
    {
        const float bpm = 104;
        float beat = 60f / bpm, bar = beat * 4, loop = bar * 8;
        var s = new Synth(loop + 3f, 101);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [57, 60, 65], [55, 59, 62]];
        int[] roots = [36, 33, 41, 43];
        int[] tune =
        [
            76, 79, 84, 79, 76, 74, 72, 74,
            76, Rest, 72, Rest, 69, 72, 76, 79,
            77, 76, 74, 72, 69, 72, 74, 76,
            74, Rest, 71, 74, 79, Rest, 74, Rest,
            76, 79, 84, 86, 84, 79, 76, 79,
            81, Rest, 79, 76, 72, Rest, 76, Rest,
            77, 81, 84, 81, 77, 76, 74, 72,
            74, 71, 67, 71, 74, Rest, 79, Rest,
        ];
        for (int b = 0; b < 8; b++)
        {
            double t0 = b * bar;
            int c = b % 4;
            foreach (var n in chords[c]) s.Pad(t0, n, bar - 0.05f, 0.05f, cutoff: 1100);
            s.Bass(t0, roots[c], beat * 0.8f, 0.24f);
            s.Bass(t0 + beat * 1.5, roots[c] + 12, beat * 0.35f, 0.14f);
            s.Bass(t0 + beat * 2, roots[c] + 7, beat * 0.8f, 0.22f);
            s.Bass(t0 + beat * 3.5, roots[c] + 12, beat * 0.35f, 0.15f);
            for (int k = 0; k < 4; k++)
                foreach (var n in chords[c]) s.Fm(t0 + beat * (k + 0.5), n, beat * 0.3f, 0.06f, ratio: 1, index: 1.3f, decay: 0.35f, release: 0.08f);
            for (int e = 0; e < 8; e++)
            {
                int note = tune[b * 8 + e];
                if (note != Rest) s.Marimba(t0 + e * beat / 2, note, 0.22f, ring: 0.38f);
            }
            s.Kick(t0, 0.3f);
            s.Kick(t0 + beat * 2, 0.26f);
            s.Snare(t0 + beat, 0.09f);
            s.Snare(t0 + beat * 3, 0.1f);
            for (int e = 0; e < 8; e++) s.Hat(t0 + e * beat / 2, e % 2 == 1 ? 0.06f : 0.03f, decay: 0.025f, attack: 0.006f);
        }
        s.Reverb(0.28f);
        return Synth.Finish(s.FoldLoop(loop), 0.5f, loop: true);
    }

    // The mazes: an easy-going G major loop, plucked arpeggios and a sparse bell tune over a soft pad,
    // light enough to think over.
    private static float[] LevelMusic()
    {
        const float bpm = 96;
        float beat = 60f / bpm, bar = beat * 4, loop = bar * 8;
        var s = new Synth(loop + 3f, 303);
        int[][] chords = [[55, 59, 62], [54, 57, 62], [52, 55, 59], [48, 52, 55]];
        int[] roots = [43, 42, 40, 36];
        (int note, float at, float beats)[] bells =
        [
            (74, 0, 1.5f), (71, 1.5f, 0.5f), (74, 2, 2),
            (78, 0, 1), (76, 1, 1), (74, 2, 2),
            (79, 0, 1.5f), (76, 1.5f, 0.5f), (71, 2, 2),
            (72, 0, 1), (74, 1, 1), (76, 2, 1), (74, 3, 1),
        ];
        for (int b = 0; b < 8; b++)
        {
            double t0 = b * bar;
            int c = b % 4;
            foreach (var n in chords[c]) s.Pad(t0, n, bar - 0.05f, 0.045f, cutoff: 1000, attack: 0.5f, release: 0.8f);
            s.Bass(t0, roots[c], beat * 1.6f, 0.22f);
            s.Bass(t0 + beat * 2, roots[c] + 7, beat * 1.2f, 0.16f);
            s.Bass(t0 + beat * 3.5, roots[c] + 12, beat * 0.4f, 0.1f);
            int[] arp = [chords[c][0] + 12, chords[c][1] + 12, chords[c][2] + 12, chords[c][1] + 12];
            for (int e = 0; e < 8; e++) s.Pluck(t0 + e * beat / 2, arp[e % 4], beat * 0.8f, e % 2 == 0 ? 0.2f : 0.14f, brightness: 0.45f);
            for (int e = 0; e < 8; e++) s.Hat(t0 + e * beat / 2, e % 2 == 1 ? 0.035f : 0.018f, decay: 0.03f, attack: 0.008f);
            s.Kick(t0, 0.16f);
            s.Snare(t0 + beat * 3, 0.05f);
        }
        // The tune answers every other bar, so the loop breathes: four phrases of the bell line.
        (int From, int To)[] phrases = [(0, 3), (3, 6), (6, 9), (9, 13)];
        for (int p = 0; p < phrases.Length; p++)
        {
            double t0 = (2 * p + 1) * bar;
            for (int k = phrases[p].From; k < phrases[p].To; k++)
            {
                var (note, at, beats) = bells[k];
                s.Fm(t0 + at * beat, note, beats * beat * 0.9f, 0.08f, ratio: 3.5f, index: 0.9f, decay: 0.9f, release: 0.4f);
                s.Fm(t0 + at * beat, note - 12, beats * beat * 0.9f, 0.05f, ratio: 1, index: 1.1f, decay: 0.7f, release: 0.3f);
            }
        }
        s.Reverb(0.3f);
        return Synth.Finish(s.FoldLoop(loop), 0.4f, loop: true);
    }

    // Volcano: a driving D minor loop, plucked ostinato over low drums and a dark drone.
    private static float[] VolcanoMusic()
    {
        const float bpm = 128;
        float beat = 60f / bpm, bar = beat * 4, loop = bar * 8;
        var s = new Synth(loop + 3f, 202);
        int[][] arps = [[62, 69, 74, 69, 65, 69, 74, 77], [58, 65, 70, 65, 62, 65, 70, 74], [60, 67, 72, 67, 64, 67, 72, 76], [61, 64, 69, 64, 61, 64, 67, 73]];
        int[] roots = [38, 34, 36, 33];
        for (int b = 0; b < 8; b++)
        {
            double t0 = b * bar;
            int c = b % 4;
            s.Pad(t0, roots[c] + 12, bar - 0.02f, 0.045f, cutoff: 700, attack: 0.2f, release: 0.4f);
            s.Pad(t0, arps[c][1], bar - 0.02f, 0.035f, cutoff: 900, attack: 0.3f, release: 0.4f);
            for (int e = 0; e < 8; e++) s.Pluck(t0 + e * beat / 2, arps[c][e], beat * 0.9f, 0.3f, brightness: e % 4 == 0 ? 0.7f : 0.45f);
            for (int e = 0; e < 8; e++) s.Bass(t0 + e * beat / 2, roots[c], beat * 0.35f, e % 2 == 0 ? 0.16f : 0.1f);
            s.Kick(t0, 0.32f);
            s.Kick(t0 + beat * 2, 0.28f);
            s.Tom(t0 + beat * 1.5, 50, 0.22f);
            s.Tom(t0 + beat * 3, 47, 0.2f);
            s.Tom(t0 + beat * 3.5, 45, 0.24f);
            s.Snare(t0 + beat, 0.12f);
            s.Snare(t0 + beat * 3, 0.14f);
            for (int e = 0; e < 8; e++) s.Hat(t0 + e * beat / 2 + beat / 4, 0.05f, decay: 0.02f);
            if (b % 2 == 1)
            {
                s.Fm(t0, 81, beat * 0.9f, 0.07f, ratio: 3.5f, index: 1.2f, decay: 0.8f);
                s.Fm(t0 + beat, 77, beat * 0.9f, 0.07f, ratio: 3.5f, index: 1.2f, decay: 0.8f);
                s.Fm(t0 + beat * 2, 74, beat * 1.8f, 0.07f, ratio: 3.5f, index: 1.2f, decay: 1.2f);
            }
        }
        s.Reverb(0.22f);
        return Synth.Finish(s.FoldLoop(loop), 0.5f, loop: true);
    }

    // The clock starts: a quick rising arpeggio that lands on a bright chord.
    private static float[] StartJingle()
    {
        var s = new Synth(1.4f, 303);
        int[] up = [72, 76, 79, 84];
        for (int i = 0; i < up.Length; i++)
        {
            s.Marimba(i * 0.075, up[i], 0.3f, ring: 0.3f);
            s.Fm(i * 0.075, up[i], 0.1f, 0.1f, ratio: 1, index: 1.5f, decay: 0.3f);
        }
        foreach (var n in new[] { 72, 76, 79, 84 }) s.Fm(0.3, n, 0.45f, 0.09f, ratio: 1, index: 1.8f, decay: 0.6f, release: 0.4f);
        s.Hat(0.3, 0.12f, decay: 0.08f);
        s.Reverb(0.25f);
        return Synth.Finish(s.Buffer, 0.6f, loop: false);
    }

    // The level is done: a pick-up into a warm major chord with a little shimmer on top.
    private static float[] SuccessJingle()
    {
        var s = new Synth(2.6f, 404);
        int[] run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++) s.Pluck(i * 0.1, run[i], 0.35f, 0.32f, brightness: 0.7f);
        double hit = 0.42;
        foreach (var n in new[] { 60, 64, 67, 72, 76 }) s.Fm(hit, n, 1.2f, 0.08f, ratio: 1, index: 1.6f, decay: 1.1f, release: 0.5f);
        foreach (var n in new[] { 48, 55 }) s.Pad(hit, n, 1.2f, 0.09f, cutoff: 900, attack: 0.05f, release: 0.6f);
        for (int i = 0; i < 6; i++) s.Fm(hit + 0.05 + i * 0.06, 84 + new[] { 0, 4, 7, 12, 7, 16 }[i], 0.25f, 0.04f, ratio: 3.5f, index: 0.8f, decay: 0.4f);
        s.Kick(hit, 0.35f);
        s.Reverb(0.3f);
        return Synth.Finish(s.Buffer, 0.62f, loop: false);
    }

    // A bigger win: a triplet fanfare, a full chord and a sparkle that rises out of it.
    private static float[] Winner()
    {
        var s = new Synth(3.2f, 505);
        double tri = 0.11;
        for (int i = 0; i < 3; i++) s.Fm(i * tri, 72, 0.09f, 0.13f, ratio: 1, index: 2.2f, decay: 0.25f, release: 0.05f);
        s.Fm(3 * tri, 76, 0.2f, 0.13f, ratio: 1, index: 2.2f, decay: 0.4f);
        s.Fm(3 * tri + 0.22, 79, 0.2f, 0.13f, ratio: 1, index: 2.2f, decay: 0.4f);
        double hit = 3 * tri + 0.46;
        foreach (var n in new[] { 60, 67, 72, 76, 79, 84 }) s.Fm(hit, n, 1.4f, 0.07f, ratio: 1, index: 2f, decay: 1.3f, release: 0.7f);
        s.Pad(hit, 48, 1.5f, 0.12f, cutoff: 800, attack: 0.02f, release: 0.7f);
        s.Kick(hit, 0.5f);
        s.Snare(hit, 0.15f);
        int[] sparkle = [84, 86, 88, 91, 93, 96, 98, 100];
        for (int i = 0; i < sparkle.Length; i++) s.Fm(hit + 0.1 + i * 0.07, sparkle[i], 0.3f, 0.045f, ratio: 3.5f, index: 0.9f, decay: 0.5f);
        s.Reverb(0.32f);
        return Synth.Finish(s.Buffer, 0.65f, loop: false);
    }

    // The boat sails away: a calm F major tune on a bell over pad and plucked arpeggios.
    private static float[] FinishMusic()
    {
        const float beat = 0.75f;
        float bar = beat * 4;
        var s = new Synth(bar * 5 + 3f, 606);
        int[][] chords = [[53, 57, 60], [52, 55, 60], [50, 53, 57], [50, 53, 58], [53, 57, 60]];
        int[] roots = [41, 36, 38, 34, 41];
        (int note, float beats)[] tune =
        [
            (81, 1), (79, 1), (77, 2),
            (79, 1), (76, 1), (72, 2),
            (77, 1), (81, 1), (86, 2),
            (86, 1), (84, 1), (82, 2),
            (81, 4),
        ];
        for (int b = 0; b < 5; b++)
        {
            double t0 = b * bar;
            float len = b == 4 ? bar + 1.5f : bar - 0.05f;
            foreach (var n in chords[b]) s.Pad(t0, n, len, 0.06f, cutoff: 1000, attack: 0.6f, release: 1.2f);
            s.Bass(t0, roots[b], b == 4 ? bar : beat * 1.8f, 0.25f);
            if (b < 4) s.Bass(t0 + beat * 2, roots[b] + 7, beat * 1.8f, 0.18f);
            int[] arp = [chords[b][0] + 12, chords[b][1] + 12, chords[b][2] + 12, chords[b][1] + 12];
            int steps = b == 4 ? 4 : 8;
            for (int e = 0; e < steps; e++) s.Pluck(t0 + e * beat / 2, arp[e % 4], beat, 0.12f, brightness: 0.4f);
        }
        double at = 0;
        foreach (var (note, beats) in tune)
        {
            s.Fm(at, note, beats * beat * 0.9f, 0.12f, ratio: 1, index: 1.4f, decay: 1.4f, release: 0.6f);
            s.Fm(at, note + 12, beats * beat * 0.5f, 0.025f, ratio: 3.5f, index: 0.7f, decay: 0.7f);
            at += beats * beat;
        }
        s.Reverb(0.35f);
        return Synth.Finish(s.Buffer, 0.6f, loop: false);
    }

    // The volcano blows: a deep boom, a long rumble, rocks clattering down.
    private static float[] Eruption()
    {
        var s = new Synth(7.5f, 707);
        s.Sweep(0.05, 2.5f, t => 30 + 60 * MathF.Exp(-t / 0.25f), t => MathF.Min(1, t / 0.01f) * MathF.Exp(-t / 0.9f), 0.8f, harmonic: 0.3f);
        var blast = new Biquad(FilterKind.LowPass, 3000, 0.8f);
        int n = 0;
        s.ShapedNoise(0.05, 3f, blast, t =>
        {
            if ((n++ & 63) == 0) blast.Tune(180 + 2800 * MathF.Exp(-t / 0.35f));
            return MathF.Min(1, t / 0.008f) * MathF.Exp(-t / 0.6f);
        }, 0.7f);
        var rumble = new Biquad(FilterKind.LowPass, 140, 0.9f);
        s.ShapedNoise(0, 7.4f, rumble, t => MathF.Min(1, t / 0.3f) * (0.6f + 0.4f * MathF.Sin(t * 3.1f) * MathF.Sin(t * 1.3f)) * MathF.Max(0, 1 - t / 7.4f), 2.2f);
        // The roar that small speakers can carry, rolling in waves under the deep rumble.
        var roar = new Biquad(FilterKind.BandPass, 320, 0.7f);
        s.ShapedNoise(0.2, 7f, roar, t => MathF.Min(1, t / 0.6f) * (0.55f + 0.45f * MathF.Sin(t * 2.3f + 1)) * MathF.Pow(MathF.Max(0, 1 - t / 7f), 0.7f), 0.9f);
        for (int i = 0; i < 60; i++)
        {
            double t = 0.4 + 6.2 * Math.Pow(s.Random01(), 1.6);
            float pitch = 900 + 2600 * s.Random01();
            float gain = 0.12f + 0.2f * s.Random01();
            s.ShapedNoise(t, 0.08f, new Biquad(FilterKind.BandPass, pitch, 1.4f), x => MathF.Min(1, x / 0.002f) * MathF.Exp(-x / 0.018f), gain);
        }
        s.Reverb(0.3f, roomSize: 0.86f);
        return Synth.Finish(s.Buffer, 0.9f, loop: false);
    }

    // Waves lapping: swells of filtered noise every four seconds, a fine surf hiss and a few bubbles.
    private static float[] Water()
    {
        const float loop = 8f, fade = 1f;
        var s = new Synth(loop + fade, 808);
        var body = new Biquad(FilterKind.LowPass, 600, 0.6f);
        int k = 0;
        s.ShapedNoise(0, loop + fade, body, t =>
        {
            float swell = 0.35f + 0.65f * MathF.Pow(MathF.Sin(MathF.PI * t / 4f), 2);
            if ((k++ & 63) == 0) body.Tune(350 + 1100 * swell);
            return swell;
        }, 0.6f);
        var hiss = new Biquad(FilterKind.BandPass, 3200, 0.5f);
        s.ShapedNoise(0, loop + fade, hiss, t => 0.15f + 0.25f * MathF.Pow(MathF.Sin(MathF.PI * (t - 0.6f) / 4f), 4), 0.25f);
        for (int i = 0; i < 10; i++)
        {
            double t = s.Random01() * (loop - 0.2f);
            float f0 = 500 + 700 * s.Random01();
            s.Sweep(t, 0.05f, x => f0 * (1 + 8 * x), x => MathF.Sin(MathF.PI * x / 0.05f), 0.03f);
        }
        return Synth.Finish(s.CrossfadeLoop(loop, fade), 0.45f, loop: true);
    }

    // A running stride: eight steps, a little uneven as real feet are.
    private static float[] Footsteps(bool hard)
    {
        const float stride = 0.31f;
        float loop = stride * 8;
        var s = new Synth(loop + 0.5f, hard ? 909 : 910);
        for (int i = 0; i < 8; i++)
        {
            double t = i * stride + (i == 0 ? 0 : (s.Random01() - 0.5f) * 0.012f);
            float g = (i % 2 == 0 ? 1f : 0.85f) * (0.9f + 0.2f * s.Random01());
            if (hard)
            {
                // Heel strike: a bright click over a short knock, then the toe.
                s.ShapedNoise(t, 0.05f, new Biquad(FilterKind.HighPass, 2200, 0.7f), x => MathF.Min(1, x / 0.0006f) * MathF.Exp(-x / 0.006f), 0.5f * g);
                float knock = 180 + 60 * s.Random01();
                s.Sweep(t, 0.08f, x => knock * (1 + 0.3f * MathF.Exp(-x / 0.01f)), x => MathF.Min(1, x / 0.001f) * MathF.Exp(-x / 0.018f), 0.55f * g);
                s.ShapedNoise(t + 0.045, 0.05f, new Biquad(FilterKind.BandPass, 3500, 1f), x => MathF.Min(1, x / 0.001f) * MathF.Exp(-x / 0.01f), 0.3f * g);
            }
            else
            {
                // A soft crunch of grass: grainy mid noise over a dull thud.
                var f = new Biquad(FilterKind.BandPass, 1800 + 900 * s.Random01(), 0.8f);
                var rng = new Random(i * 31 + 7);
                s.ShapedNoise(t, 0.16f, f, x => MathF.Min(1, x / 0.008f) * MathF.Exp(-x / 0.045f) * (0.4f + 0.6f * (float)rng.NextDouble()), 0.9f * g);
                s.Sweep(t, 0.09f, _ => 85, x => MathF.Min(1, x / 0.003f) * MathF.Exp(-x / 0.025f), 0.45f * g);
            }
        }
        if (hard) s.Reverb(0.08f);
        return Synth.Finish(s.FoldLoop(loop), 0.5f, loop: true);
    }

    // A springy hop: a rising swoop with a puff of air.
    private static float[] Jump()
    {
        var s = new Synth(0.45f, 111);
        s.Sweep(0, 0.4f, t => 240 + 520 * MathF.Pow(t / 0.4f, 0.6f), t => MathF.Min(1, t / 0.01f) * MathF.Exp(-t / 0.11f) * (1 - t / 0.4f), 0.5f, harmonic: 0.25f);
        var air = new Biquad(FilterKind.BandPass, 800, 0.9f);
        int n = 0;
        s.ShapedNoise(0, 0.3f, air, t =>
        {
            if ((n++ & 31) == 0) air.Tune(700 + 5000 * t);
            return MathF.Min(1, t / 0.02f) * MathF.Exp(-t / 0.08f);
        }, 0.3f);
        return Synth.Finish(s.Buffer, 0.55f, loop: false);
    }

    // No, not that one: two soft muted notes stepping down, friendly rather than harsh.
    private static float[] Refusal()
    {
        var s = new Synth(0.6f, 121);
        s.Fm(0, 64, 0.1f, 0.3f, ratio: 1, index: 0.9f, decay: 0.15f, release: 0.05f);
        s.Fm(0.14, 60, 0.16f, 0.3f, ratio: 1, index: 0.9f, decay: 0.2f, release: 0.08f);
        s.Sweep(0.14, 0.15f, t => 110 - 30 * t, t => MathF.Min(1, t / 0.003f) * MathF.Exp(-t / 0.04f), 0.35f);
        s.Reverb(0.15f);
        return Synth.Finish(s.Buffer, 0.7f, loop: false);
    }

    // Something special is on offer: a fast rising run of little bells.
    private static float[] Sparkle()
    {
        var s = new Synth(1.6f, 131);
        int[] run = [84, 86, 88, 91, 93, 96, 98, 100];
        for (int i = 0; i < run.Length; i++) s.Fm(i * 0.045, run[i], 0.2f, 0.12f, ratio: 3.5f, index: 1f, decay: 0.5f);
        foreach (var n in new[] { 72, 79, 84 }) s.Pad(0.1, n, 0.6f, 0.05f, cutoff: 3000, attack: 0.15f, release: 0.5f);
        s.Reverb(0.35f);
        return Synth.Finish(s.Buffer, 0.75f, loop: false);
    }

    // The help path appears: a swoosh up into a clear two-note bell.
    private static float[] HelpPathStart()
    {
        var s = new Synth(1.1f, 141);
        var sw = new Biquad(FilterKind.BandPass, 400, 1.2f);
        int n = 0;
        s.ShapedNoise(0, 0.4f, sw, t =>
        {
            if ((n++ & 31) == 0) sw.Tune(400 + 3000 * t / 0.4f);
            return MathF.Sin(MathF.PI * t / 0.4f);
        }, 0.5f);
        s.Fm(0.28, 79, 0.4f, 0.14f, ratio: 3.5f, index: 1f, decay: 0.6f);
        s.Fm(0.28, 86, 0.4f, 0.1f, ratio: 3.5f, index: 1f, decay: 0.6f);
        s.Reverb(0.3f);
        return Synth.Finish(s.Buffer, 0.7f, loop: false);
    }

    // The path blinks: a small wooden tick when it lights, a lower one when it goes out.
    private static float[] Tick(bool on)
    {
        var s = new Synth(0.25f, on ? 151 : 152);
        s.Marimba(0, on ? 88 : 81, on ? 0.5f : 0.4f, ring: on ? 0.05f : 0.04f);
        return Synth.Finish(s.Buffer, on ? 0.55f : 0.4f, loop: false);
    }

    // The help path ends: a gentle chime stepping down to rest.
    private static float[] HelpPathEnd()
    {
        var s = new Synth(1.3f, 161);
        s.Fm(0, 88, 0.3f, 0.14f, ratio: 3.5f, index: 1f, decay: 0.5f);
        s.Fm(0.14, 84, 0.5f, 0.14f, ratio: 3.5f, index: 1f, decay: 0.7f);
        s.Fm(0.14, 76, 0.5f, 0.07f, ratio: 1, index: 1f, decay: 0.7f);
        s.Reverb(0.3f);
        return Synth.Finish(s.Buffer, 0.7f, loop: false);
    }
}

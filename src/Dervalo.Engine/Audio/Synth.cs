using System.Runtime.CompilerServices;

namespace Dervalo.Engine.Audio;

/// <summary>
/// The small synthesiser the game's sounds are made with: a few instruments (plucked string,
/// electric piano, bell, marimba, soft pad, bass, drums), filtered noise, and a room reverb. Every
/// instrument adds into a mono float buffer at a time in seconds; nothing here allocates per sample.
/// Sounds are deterministic: each recipe seeds its own noise.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;
    private readonly Random _rng;

    public Synth(float seconds, int seed)
    {
        Buffer = new float[Math.Max(1, (int)Math.Ceiling(seconds * Rate))];
        _rng = new Random(seed);
    }

    public float[] Buffer { get; }
    public float Seconds => Buffer.Length / (float)Rate;

    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);
    public static int At(double seconds) => (int)Math.Round(seconds * Rate);

    public float Noise() => (float)(_rng.NextDouble() * 2 - 1);
    public float Random01() => (float)_rng.NextDouble();

    private void Put(int i, float v)
    {
        if ((uint)i < (uint)Buffer.Length) Buffer[i] += v;
    }

    /// <summary>Attack, then a fall towards the sustain level; after the note's length a linear release.</summary>
    private static float Envelope(float t, float length, float attack, float decay, float sustain, float release)
    {
        if (t < 0) return 0;
        float e = t < attack ? t / attack : sustain >= 1f ? 1f : sustain + (1 - sustain) * MathF.Exp(-(t - attack) / decay);
        if (t > length)
        {
            float r = 1 - (t - length) / release;
            if (r <= 0) return 0;
            e *= r;
        }
        return e;
    }

    /// <summary>A plucked string (a delay line fed with a burst of soft noise), warm and short.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pluck(double start, float midi, float length, float gain, float brightness = 0.5f)
    {
        float f = Hz(midi);
        int period = Math.Max(2, (int)MathF.Round(Rate / f));
        var line = new float[period];
        // A low-passed burst gives a rounder attack than raw noise.
        float lp = 0;
        for (int i = 0; i < period; i++)
        {
            lp += (Noise() - lp) * (0.25f + 0.6f * brightness);
            line[i] = lp;
        }
        // The fundamental halves in about a third of the note.
        float loss = MathF.Pow(0.5f, 1f / (f * Math.Max(0.05f, length * 0.35f)));
        int s0 = At(start);
        int total = At(length + 0.08f);
        for (int n = 0, i = 0; n < total; n++)
        {
            float o = line[i];
            int j = i + 1 == period ? 0 : i + 1;
            line[i] = loss * 0.5f * (o + line[j]);
            i = j;
            float t = n / (float)Rate;
            float tail = t > length ? MathF.Max(0, 1 - (t - length) / 0.08f) : 1;
            float click = MathF.Min(1, t / 0.002f);
            Put(s0 + n, o * gain * tail * click);
        }
    }

    /// <summary>Two-operator FM: ratio 1 sounds like an electric piano, 3.5 like a bell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fm(double start, float midi, float length, float gain, float ratio = 1f, float index = 2f, float decay = 1.1f,
        float indexDecay = 0.3f, float attack = 0.004f, float release = 0.25f)
    {
        float f = Hz(midi);
        int s0 = At(start);
        int total = At(length + release);
        double wc = 2 * Math.PI * f / Rate;
        var mod = new Phasor(wc * ratio);
        // The two exponential falls as per-sample factors.
        double fall = Math.Exp(-1.0 / (decay * Rate)), idxFall = Math.Exp(-1.0 / (indexDecay * Rate));
        double e = 1, ix = 1;
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            float env;
            if (t < attack) env = t / attack;
            else { env = (float)e; e *= fall; }
            if (t > length) env *= MathF.Max(0, 1 - (t - length) / release);
            double idx = index * ix + index * 0.12;
            ix *= idxFall;
            float v = (float)Math.Sin(wc * n + idx * mod.Next());
            Put(s0 + n, v * env * gain);
        }
    }

    /// <summary>A wooden bar: a sine and its fourth partial, each dying fast, with a soft mallet tick.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Marimba(double start, float midi, float gain, float ring = 0.45f)
    {
        float f = Hz(midi);
        int s0 = At(start);
        int total = At(ring * 4);
        // Three partials as rotating phasors and their decays as per-sample factors: no sin or exp per sample.
        var p1 = new Phasor(2 * Math.PI * f / Rate);
        var p4 = new Phasor(2 * Math.PI * f * 3.93 / Rate);
        var p10 = new Phasor(2 * Math.PI * f * 9.8 / Rate);
        double k1 = Math.Exp(-1.0 / (ring * Rate)), k4 = Math.Exp(-1.0 / (ring * 0.15 * Rate)), k10 = Math.Exp(-1.0 / (0.012 * Rate));
        double d1 = 1, d4 = 0.3, d10 = 0.08;
        int attack = Math.Max(1, At(0.0015));
        for (int n = 0; n < total; n++)
        {
            double v = p1.Next() * d1 + p4.Next() * d4 + p10.Next() * d10;
            d1 *= k1; d4 *= k4; d10 *= k10;
            float a = n < attack ? n / (float)attack : 1f;
            Put(s0 + n, (float)v * a * gain * EdgeFade(n, total));
        }
    }

    /// <summary>A sine by rotation: exact enough over a note, far cheaper than a sine per sample.</summary>
    private struct Phasor(double step)
    {
        private double _re = 1, _im = 0;
        private readonly double _c = Math.Cos(step), _s = Math.Sin(step);
        private int _count;

        public double Next()
        {
            double im = _im;
            double re = _re * _c - _im * _s;
            _im = _re * _s + _im * _c;
            _re = re;
            // Renormalise now and then so rounding never lets the amplitude drift.
            if (++_count == 4096) { _count = 0; double m = 1 / Math.Sqrt(_re * _re + _im * _im); _re *= m; _im *= m; }
            return im;
        }
    }

    /// <summary>A soft pad: three detuned saws through a gentle low-pass, slow to rise and to fall.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pad(double start, float midi, float length, float gain, float cutoff = 1400f, float attack = 0.35f, float release = 0.6f)
    {
        int s0 = At(start);
        int total = At(length + release);
        float[] det = [-0.09f, 0f, 0.08f];
        var phase = new double[3];
        var inc = new double[3];
        for (int k = 0; k < 3; k++) { phase[k] = Random01(); inc[k] = Hz(midi + det[k]) / Rate; }
        var lp = new Biquad(FilterKind.LowPass, cutoff, 0.6f);
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            float env = Envelope(t, length, attack, 1f, 1f, release);
            float v = 0;
            for (int k = 0; k < 3; k++)
            {
                phase[k] += inc[k];
                if (phase[k] >= 1) phase[k] -= 1;
                v += Saw((float)phase[k], (float)inc[k]);
            }
            Put(s0 + n, lp.Process(v / 3f) * env * gain);
        }
    }

    /// <summary>A round bass: sine with a little second harmonic, softly saturated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Bass(double start, float midi, float length, float gain)
    {
        float f = Hz(midi);
        int s0 = At(start);
        int total = At(length + 0.08f);
        double w = 2 * Math.PI * f / Rate;
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            float env = Envelope(t, length, 0.006f, 0.25f, 0.55f, 0.08f);
            float v = (float)(Math.Sin(w * n) + 0.3 * Math.Sin(2 * w * n) + 0.08 * Math.Sin(3 * w * n));
            Put(s0 + n, MathF.Tanh(v * 1.2f) * env * gain);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Kick(double start, float gain)
    {
        int s0 = At(start);
        int total = At(0.45);
        double phase = 0;
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            float f = 48 + 90 * MathF.Exp(-t / 0.035f);
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Exp(-t / 0.16f) * MathF.Min(1, t / 0.001f);
            Put(s0 + n, (float)Math.Sin(phase) * env * gain);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Snare(double start, float gain, float tone = 185f)
    {
        int s0 = At(start);
        int total = At(0.3);
        var hp = new Biquad(FilterKind.HighPass, 1200, 0.7f);
        double w = 2 * Math.PI * tone / Rate;
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            float v = hp.Process(Noise()) * MathF.Exp(-t / 0.07f) * 0.7f + (float)Math.Sin(w * n) * MathF.Exp(-t / 0.05f) * 0.5f;
            Put(s0 + n, v * MathF.Min(1, t / 0.001f) * gain);
        }
    }

    /// <summary>A low drum with a falling pitch, for the volcano's beat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tom(double start, float midi, float gain)
    {
        int s0 = At(start);
        int total = At(0.6);
        double phase = 0;
        float f0 = Hz(midi);
        var lp = new Biquad(FilterKind.LowPass, 900, 0.7f);
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            float f = f0 * (1 + 0.5f * MathF.Exp(-t / 0.04f));
            phase += 2 * Math.PI * f / Rate;
            float body = (float)Math.Sin(phase) * MathF.Exp(-t / 0.22f);
            float skin = lp.Process(Noise()) * MathF.Exp(-t / 0.02f) * 0.4f;
            Put(s0 + n, (body + skin) * MathF.Min(1, t / 0.001f) * gain);
        }
    }

    /// <summary>A closed hat or a shaker: bright noise, very short.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Hat(double start, float gain, float decay = 0.03f, float attack = 0.0008f)
    {
        int s0 = At(start);
        int total = At(decay * 7 + attack);
        var hp = new Biquad(FilterKind.HighPass, 6500, 0.7f);
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);
            Put(s0 + n, hp.Process(Noise()) * env * gain);
        }
    }

    /// <summary>Noise shaped by a filter and an envelope given per sample (whooshes, steps, waves, rumble).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ShapedNoise(double start, float length, Biquad filter, Func<float, float> envelope, float gain)
    {
        int s0 = At(start);
        int total = At(length);
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            Put(s0 + n, filter.Process(Noise()) * envelope(t) * gain * EdgeFade(n, total));
        }
    }

    /// <summary>A sine whose pitch follows a curve over the note (a swoop, a boing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Sweep(double start, float length, Func<float, float> hertz, Func<float, float> envelope, float gain, float harmonic = 0f)
    {
        int s0 = At(start);
        int total = At(length);
        double phase = 0;
        for (int n = 0; n < total; n++)
        {
            float t = n / (float)Rate;
            phase += 2 * Math.PI * hertz(t) / Rate;
            float v = (float)(Math.Sin(phase) + harmonic * Math.Sin(2 * phase));
            Put(s0 + n, v * envelope(t) * gain * EdgeFade(n, total));
        }
    }

    /// <summary>1, falling to 0 over the last 5 ms of a note, so an envelope cut short never clicks.</summary>
    private static float EdgeFade(int n, int total)
    {
        int left = total - n, fade = Rate / 200;
        return left >= fade ? 1f : left / (float)fade;
    }

    /// <summary>A band-limited sawtooth sample (the step smoothed by a polynomial), phase 0..1.</summary>
    private static float Saw(float p, float inc)
    {
        float v = 2 * p - 1;
        if (p < inc) { float x = p / inc; v -= x + x - x * x - 1; }
        else if (p > 1 - inc) { float x = (p - 1) / inc; v -= x * x + x + x + 1; }
        return v;
    }

    /// <summary>A small room: four damped combs into two all-passes, mixed under the dry sound.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Reverb(float wet, float roomSize = 0.82f, float damping = 0.3f)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] passes = [556, 441];
        var lines = combs.Select(c => new float[c]).ToArray();
        var pos = new int[combs.Length];
        var store = new float[combs.Length];
        var ap = passes.Select(c => new float[c]).ToArray();
        var apPos = new int[passes.Length];
        var b = Buffer;
        for (int n = 0; n < b.Length; n++)
        {
            float input = b[n] * 0.2f, sum = 0;
            for (int k = 0; k < combs.Length; k++)
            {
                float o = lines[k][pos[k]];
                store[k] = o * (1 - damping) + store[k] * damping;
                lines[k][pos[k]] = input + store[k] * roomSize;
                pos[k] = (pos[k] + 1) % combs[k];
                sum += o;
            }
            for (int k = 0; k < passes.Length; k++)
            {
                float o = ap[k][apPos[k]];
                ap[k][apPos[k]] = sum + o * 0.5f;
                sum = o - sum;
                apPos[k] = (apPos[k] + 1) % passes[k];
            }
            b[n] += sum * wet;
        }
    }

    /// <summary>
    /// Makes a loop of <paramref name="loopSeconds"/> seamless: whatever rings past its end (tails of
    /// the last notes, the reverb) is laid over its start, as it would sound on the second time round.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] FoldLoop(float loopSeconds)
    {
        int n = Math.Min(Buffer.Length, At(loopSeconds));
        var loop = new float[n];
        Array.Copy(Buffer, loop, n);
        for (int i = n; i < Buffer.Length; i++) loop[(i - n) % n] += Buffer[i];
        return loop;
    }

    /// <summary>
    /// Makes a loop of steady noise seamless (water, wind): the sound rendered past the loop's end is
    /// faded in over its start at equal power, so the last sample leads into the first.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] CrossfadeLoop(float loopSeconds, float fadeSeconds)
    {
        int n = At(loopSeconds), x = Math.Min(At(fadeSeconds), Buffer.Length - n);
        var loop = new float[n];
        Array.Copy(Buffer, loop, n);
        for (int i = 0; i < x; i++)
        {
            float a = i / (float)x;
            loop[i] = Buffer[i] * MathF.Sin(a * MathF.PI / 2) + Buffer[n + i] * MathF.Cos(a * MathF.PI / 2);
        }
        return loop;
    }

    /// <summary>Scales to a peak level and softens the first and last milliseconds so nothing clicks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Finish(float[] s, float peak, bool loop)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        if (!loop)
        {
            int fadeIn = Math.Min(s.Length, At(0.002)), fadeOut = Math.Min(s.Length, At(0.02));
            for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
            for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
        }
        return s;
    }
}

public enum FilterKind { LowPass, HighPass, BandPass }

/// <summary>A second-order filter (the usual cookbook forms), one sample at a time.</summary>
public sealed class Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;
    private readonly FilterKind _kind;
    private readonly float _q;

    public Biquad(FilterKind kind, float hertz, float q = 0.707f)
    {
        _kind = kind; _q = q;
        Tune(hertz);
    }

    /// <summary>Moves the corner frequency without losing the filter's state (for sweeps).</summary>
    public void Tune(float hertz)
    {
        hertz = Math.Clamp(hertz, 10f, Synth.Rate * 0.45f);
        double w = 2 * Math.PI * hertz / Synth.Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * _q);
        double b0, b1, b2;
        switch (_kind)
        {
            case FilterKind.LowPass: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = b0; break;
            case FilterKind.HighPass: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = b0; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        double a0 = 1 + alpha;
        _b0 = (float)(b0 / a0); _b1 = (float)(b1 / a0); _b2 = (float)(b2 / a0);
        _a1 = (float)(-2 * cos / a0); _a2 = (float)((1 - alpha) / a0);
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dervalo.Desktop;

/// <summary>
/// When the sky's coverage test is worth running. It costs the main thread about what eight sky
/// pixels cost the rasteriser for every row span it works out (measured on a software renderer, level
/// 12 capped at 60: some 12 ns a span against 1.5 ns a sky pixel), so a frame where it saved fewer
/// pixels than that is followed by a rest of frames drawn with the ground's band alone, and then it is
/// tried again: a view seldom changes much in half a second.
/// </summary>
internal sealed class SkyCoverageSchedule
{
    public const int PixelsPerSpan = 8, RestFrames = 31;
    private int _rest;

    /// <summary>Whether this frame runs the test (each call is one frame).</summary>
    public bool Run()
    {
        if (_rest == 0) return true;
        _rest--;
        return false;
    }

    /// <summary>What the test saved this frame (sky pixels left out) and what it cost (row spans).</summary>
    public void Report(long savedPixels, int spans)
    {
        if (savedPixels < (long)PixelsPerSpan * spans) _rest = RestFrames;
    }
}

using Dervalo.Engine.Audio;
using Dervalo.Game.Play.Sound;

namespace Dervalo.Game.Content;

/// <summary>Writes the game's sounds as WAV files (the format is <see cref="Wav"/>'s) so a person can listen to them.</summary>
public static class WavFile
{
    /// <summary>Writes every game sound into <paramref name="directory"/> as NAME.wav; returns the paths written.</summary>
    public static List<string> DumpAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var name in GameSounds.Names)
        {
            string path = Path.Combine(directory, name + ".wav");
            File.WriteAllBytes(path, Wav.Encode(GameSounds.Get(name)));
            written.Add(path);
        }
        return written;
    }
}

namespace Dervalo.Game.Play;

/// <summary>The level end's flags, as the swipe-mode runner reads them to stop at the finish.</summary>
public interface ILevelEndFlags
{
    bool EndOfLevel { get; }
    bool EndOfLevelRandom { get; }
}

/// <summary>The scene's sound controller, as far as the swipe-mode jump needs it.</summary>
public interface IJumpSoundPlayer
{
    void JumpSound();
}

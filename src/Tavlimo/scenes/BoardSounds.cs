using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The board scenes' clips, from the game's sound bank: the music, the capture sound and the message sound.</summary>
internal static class BoardSounds
{
    public static AudioClip Music => GameSounds.Music;
    public static AudioClip Capture => GameSounds.Capture;
    public static AudioClip Message => GameSounds.Message;
}

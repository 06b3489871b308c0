using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The board scenes' clips: the music, the capture sound and the message sound.</summary>
internal static class BoardSounds
{
    public static AudioClip? Music => null;
    public static AudioClip? Capture => null;
    public static AudioClip? Message => null;
}

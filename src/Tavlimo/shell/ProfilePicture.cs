using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>Shows the stored profile picture ("PlayerPicOnline", clamped to the pictures there are) when the menu starts.</summary>
public sealed class ProfilePicture : Behaviour
{
    public ImageWidget? image;
    public Sprite[] ImgArray = Array.Empty<Sprite>();

    protected override void OnFirstFrame()
    {
        if (image == null || ImgArray.Length == 0) return;
        int index = Math.Clamp(Prefs.GetInt(ScrollSnapRect.PictureKey), 0, ImgArray.Length - 1);
        image.Sprite = ImgArray[index];
    }
}

using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Shell;

/// <summary>
/// The menu's theme chooser: paints the menu's own widgets in the night or the day look and stores the choice
/// under "Theme" for the scenes loaded later.
/// </summary>
public sealed class Theme : ThemeChooser
{
    public ImageWidget? backGround, backGroundProfile, spinPanel, rewardPanel, themeDialog, NameDialog1, NameDialog2,
        quitDialog, lobbyPanel, lobbyDialog, enoughPanel, enoughDialog;

    public ImageWidget? backBtn, backBtn1, backBtn2;
    public ImageWidget? borderImage, bgBorder1, bgBorder2, Borderquit, lobbyBorder, enoughBorder, backward, forward;
    public ImageWidget? Toast1, Toast2, Toast3, Toast4;
    public ImageWidget? box;
    public ImageWidget? boxInner, noReward;
    public ImageWidget? coinbox, coinbox1;
    public TextWidget? lobbyText;

    /// <summary>Other pictures of the menu with a night and a day look (round buttons), index by index.</summary>
    public ImageWidget[] themedImages = Array.Empty<ImageWidget>();
    public Sprite[] nightSprites = Array.Empty<Sprite>();
    public Sprite[] daySprites = Array.Empty<Sprite>();

    protected override void Paint(bool night)
    {
        Repicture(night ? nightSprites : daySprites);
        var colours = ThemeColors.PaletteOf(night);
        ThemeColors.Picture(Background(night), backGround, backGroundProfile, spinPanel, rewardPanel, themeDialog,
            NameDialog1, NameDialog2, quitDialog, lobbyPanel, lobbyDialog, enoughPanel, enoughDialog);
        ThemeColors.Picture(Back(night), backBtn, backBtn1, backBtn2);
        ThemeColors.Tint(colours.Frame, borderImage, bgBorder1, bgBorder2, Borderquit, lobbyBorder, enoughBorder, backward,
            forward);
        ThemeColors.Tint(colours.Toast, Toast1, Toast2, Toast3, Toast4);
        ThemeColors.Tint(colours.Box, box);
        ThemeColors.Tint(colours.Inner, boxInner, noReward);
        ThemeColors.Tint(colours.CoinBox, coinbox, coinbox1);
        ThemeColors.Tint(colours.LobbyText, lobbyText);
    }

    private void Repicture(Sprite[] sprites)
    {
        for (int i = 0; i < themedImages.Length && i < sprites.Length; i++)
            if (themedImages[i] != null) themedImages[i].Sprite = sprites[i];
    }
}

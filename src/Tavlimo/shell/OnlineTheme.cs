/*
 * Paints the online menu's widgets for the night look or the other one, as the flag given to Paint
 * says. Backgrounds and back buttons get a picture chosen by that flag, while borders, toasts and
 * the lobby text get a colour from its palette.
 */
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Shell;

/// <summary>The theme chooser of the online menu screen: the same looks as <see cref="Theme"/> over fewer widgets.</summary>
public sealed class OnlineTheme : ThemeChooser
{
    public ImageWidget? backGround, backGroundProfile, themeDialog, NameDialog1, NameDialog2, quitDialog, lobbyPanel,
        lobbyDialog, enoughPanel, enoughDialog;

    public ImageWidget? backBtn, backBtn1;
    public ImageWidget? borderImage, bgBorder1, bgBorder2, Borderquit, lobbyBorder, enoughBorder;
    public ImageWidget? Toast1, Toast2, Toast3, Toast4;
    public TextWidget? lobbyText;

    protected override void Paint(bool night)
    {
        var colours = ThemeColors.PaletteOf(night);
        // These widgets share one background picture; a new panel must join this list to follow
        // the theme.
        ThemeColors.Picture(Background(night), backGround, backGroundProfile, themeDialog, NameDialog1, NameDialog2,
            quitDialog, lobbyPanel, lobbyDialog, enoughPanel, enoughDialog);
        ThemeColors.Picture(Back(night), backBtn, backBtn1);
        ThemeColors.Tint(colours.Frame, borderImage, bgBorder1, bgBorder2, Borderquit, lobbyBorder, enoughBorder);
        ThemeColors.Tint(colours.Toast, Toast1, Toast2, Toast3, Toast4);
        ThemeColors.Tint(colours.LobbyText, lobbyText);
    }
}

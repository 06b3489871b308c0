using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>
/// The menu's theme chooser: paints the menu's own widgets in the night or the day look and stores the choice
/// under "Theme" for the scenes loaded later.
/// </summary>
public sealed class Theme : Behaviour
{
    public SceneObject? imageBox1, imageBox2;
    public Sprite? bgImage1, bgImage2;
    public Sprite? backNight, backDay;

    public ImageWidget? backGround, backGroundProfile, spinPanel, rewardPanel, themeDialog, NameDialog1, NameDialog2,
        quitDialog, lobbyPanel, lobbyDialog, enoughPanel, enoughDialog;

    public ImageWidget? backBtn, backBtn1, backBtn2;
    public ImageWidget? borderImage, bgBorder1, bgBorder2, Borderquit, lobbyBorder, enoughBorder, backward, forward;
    public ImageWidget? Toast1, Toast2, Toast3, Toast4;
    public ImageWidget? box;
    public ImageWidget? boxInner, noReward;
    public ImageWidget? coinbox, coinbox1;
    public TextWidget? lobbyText;
    public SceneObject? ThemeDialog;

    /// <summary>Other pictures of the menu with a night and a day look (round buttons), index by index.</summary>
    public ImageWidget[] themedImages = Array.Empty<ImageWidget>();
    public Sprite[] nightSprites = Array.Empty<Sprite>();
    public Sprite[] daySprites = Array.Empty<Sprite>();

    /// <summary>The stored theme, read when the chooser is created.</summary>
    public string GameTheme = "";

    protected override void OnCreated()
    {
        GameTheme = Prefs.GetString(ThemeColors.ThemeKey);
        if (string.IsNullOrEmpty(GameTheme))
        {
            imageBox1?.SetActive(true);
            imageBox2?.SetActive(false);
        }
        else if (GameTheme == ThemeColors.Night) NightTheme();
        else if (GameTheme == ThemeColors.Day) DayTheme();
    }

    public void Btn1()
    {
        NightTheme();
        Prefs.SetString(ThemeColors.ThemeKey, ThemeColors.Night);
        ThemeDialog?.SetActive(false);
    }

    public void Btn2()
    {
        DayTheme();
        Prefs.SetString(ThemeColors.ThemeKey, ThemeColors.Day);
        ThemeDialog?.SetActive(false);
    }

    public void changeTheme() => ThemeDialog?.SetActive(true);

    public void closeThemeDialog() => ThemeDialog?.SetActive(false);

    public void themeGame() => GetComponent<Animator>()?.Play("theme_anim");

    private void NightTheme()
    {
        imageBox1?.SetActive(true);
        imageBox2?.SetActive(false);
        Repicture(nightSprites);
        Paint(bgImage1, backNight, ThemeColors.FrameNight, ThemeColors.ToastNight, ThemeColors.BoxNight,
            ThemeColors.InnerNight, ThemeColors.CoinBoxNight, ThemeColors.LobbyTextNight);
    }

    private void DayTheme()
    {
        imageBox1?.SetActive(false);
        imageBox2?.SetActive(true);
        Repicture(daySprites);
        Paint(bgImage2, backDay, ThemeColors.FrameDay, ThemeColors.ToastDay, ThemeColors.BoxDay,
            ThemeColors.InnerDay, ThemeColors.CoinBoxDay, ThemeColors.LobbyTextDay);
    }

    private void Repicture(Sprite[] sprites)
    {
        for (int i = 0; i < themedImages.Length && i < sprites.Length; i++)
            if (themedImages[i] != null) themedImages[i].Sprite = sprites[i];
    }

    private void Paint(Sprite? background, Sprite? back, Color frame, Color toast, Color boxColor, Color inner,
        Color coinBox, Color text)
    {
        ThemeColors.Picture(background, backGround, backGroundProfile, spinPanel, rewardPanel, themeDialog, NameDialog1,
            NameDialog2, quitDialog, lobbyPanel, lobbyDialog, enoughPanel, enoughDialog);
        ThemeColors.Picture(back, backBtn, backBtn1, backBtn2);
        ThemeColors.Tint(frame, borderImage, bgBorder1, bgBorder2, Borderquit, lobbyBorder, enoughBorder, backward, forward);
        ThemeColors.Tint(toast, Toast1, Toast2, Toast3, Toast4);
        ThemeColors.Tint(boxColor, box);
        ThemeColors.Tint(inner, boxInner, noReward);
        ThemeColors.Tint(coinBox, coinbox, coinbox1);
        ThemeColors.Tint(text, lobbyText);
    }
}

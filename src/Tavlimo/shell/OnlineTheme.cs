using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The theme chooser of the online menu screen: the same looks as <see cref="Theme"/> over fewer widgets.</summary>
public sealed class OnlineTheme : Behaviour
{
    public SceneObject? imageBox1, imageBox2;
    public Sprite? bgImage1, bgImage2;
    public Sprite? backNight, backDay;

    public ImageWidget? backGround, backGroundProfile, themeDialog, NameDialog1, NameDialog2, quitDialog, lobbyPanel,
        lobbyDialog, enoughPanel, enoughDialog;

    public ImageWidget? backBtn, backBtn1;
    public ImageWidget? borderImage, bgBorder1, bgBorder2, Borderquit, lobbyBorder, enoughBorder;
    public ImageWidget? Toast1, Toast2, Toast3, Toast4;
    public TextWidget? lobbyText;
    public SceneObject? ThemeDialog;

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
        Paint(bgImage1, backNight, ThemeColors.FrameNight, ThemeColors.ToastNight, ThemeColors.LobbyTextNight);
    }

    private void DayTheme()
    {
        imageBox1?.SetActive(false);
        imageBox2?.SetActive(true);
        Paint(bgImage2, backDay, ThemeColors.FrameDay, ThemeColors.ToastDay, ThemeColors.LobbyTextDay);
    }

    private void Paint(Sprite? background, Sprite? back, Color frame, Color toast, Color text)
    {
        ThemeColors.Picture(background, backGround, backGroundProfile, themeDialog, NameDialog1, NameDialog2, quitDialog,
            lobbyPanel, lobbyDialog, enoughPanel, enoughDialog);
        ThemeColors.Picture(back, backBtn, backBtn1);
        ThemeColors.Tint(frame, borderImage, bgBorder1, bgBorder2, Borderquit, lobbyBorder, enoughBorder);
        ThemeColors.Tint(toast, Toast1, Toast2, Toast3, Toast4);
        ThemeColors.Tint(text, lobbyText);
    }
}

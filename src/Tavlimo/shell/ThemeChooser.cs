using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Shell;

/// <summary>
/// A theme chooser of the menu: applies the stored look when created, and the chosen one at a press, which it
/// stores under "Theme" for the scenes loaded later. Each chooser paints its own set of widgets.
/// </summary>
public abstract class ThemeChooser : Behaviour
{
    public SceneObject? imageBox1, imageBox2;
    public Sprite? bgImage1, bgImage2;
    public Sprite? backNight, backDay;
    public SceneObject? ThemeDialog;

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

    /// <summary>Paints the chooser's own widgets in the night or the day look.</summary>
    protected abstract void Paint(bool night);

    /// <summary>The background picture of the look.</summary>
    protected Sprite? Background(bool night) => night ? bgImage1 : bgImage2;

    /// <summary>The back-button picture of the look.</summary>
    protected Sprite? Back(bool night) => night ? backNight : backDay;

    private void NightTheme()
    {
        imageBox1?.SetActive(true);
        imageBox2?.SetActive(false);
        Paint(night: true);
    }

    private void DayTheme()
    {
        imageBox1?.SetActive(false);
        imageBox2?.SetActive(true);
        Paint(night: false);
    }
}

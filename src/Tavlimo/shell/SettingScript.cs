using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Shell;

/// <summary>The menu's settings button and its sound switch, which stores "Sound" and sets the music's volume.</summary>
public sealed class SettingScript : Behaviour
{
    public ImageWidget? soundButton;
    public Sprite? musicOnSprite, musicOffSprite;
    public Sprite? musicOnSpriteDay, musicOffSpriteDay;
    public SoundManager? sound;

    /// <summary>The stored theme, read before the first frame; it picks the switch's pictures.</summary>
    public string GameTheme = "";

    protected override void OnFirstFrame()
    {
        GameTheme = Prefs.GetString(ThemeColors.ThemeKey);
        sound = FindBehaviour<SoundManager>();
        // The switch opens showing what is stored, so the first press does what the picture promises.
        if (soundButton != null) soundButton.Sprite = IsOff() ? OffPicture : OnPicture;
    }

    public void settingGame() => GetComponent<Animator>()?.Play("setting_btn");

    public void settingOpen()
    {
        bool turnOn = IsOff();
        if (soundButton != null) soundButton.Sprite = turnOn ? OnPicture : OffPicture;
        Prefs.SetInt(SoundSetting.Key, turnOn ? 1 : 0);
        sound?.adjustVolume();
    }

    private bool IsOff() => SoundSetting.IsOff(Prefs);

    private Sprite? OnPicture => ThemeColors.UsesNightPictures(GameTheme) ? musicOnSprite : musicOnSpriteDay;

    private Sprite? OffPicture => ThemeColors.UsesNightPictures(GameTheme) ? musicOffSprite : musicOffSpriteDay;
}

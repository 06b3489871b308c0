/*
 * Follows the sound switch from the settings tray into a game, for no stored theme, night and day.
 * Each tap must change three things together: the stored key, the volume of the running music and
 * the button's picture in the theme's colours.
 */
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Shell;

[Collection(MenuRun.StaticsCollection)]
public sealed class SoundSwitchTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(ThemeColors.Night)]
    [InlineData(ThemeColors.Day)]
    public void From_a_missing_key_the_switch_turns_sound_off_then_on_and_the_next_game_follows(string? theme)
    {
        bool day = theme == ThemeColors.Day;
        var menu = MenuRun.Start(before: p => { if (theme != null) p.SetString(ThemeColors.ThemeKey, theme); });
        var music = menu.Host.FindBehaviour<SoundManager>().backgroundMusic!;
        Assert.False(menu.Prefs.HasKey(SoundSetting.Key));
        // With no key stored the music plays at 0.5, so a missing key counts as sound on.
        Assert.Equal(0.5f, music.Volume);

        menu.Tap("SettingsButton").Settle();
        var picture = menu.Find<ImageWidget>("SettingsTray/SoundButton");
        Assert.Equal(FirstSceneArt.Button(ArtPaths.Buttons.SoundOn, day).Path, picture.Sprite?.Path);

        menu.Tap("SettingsTray/SoundButton");
        // The default of -1 keeps a missing key from passing for a stored 0.
        Assert.Equal(0, menu.Prefs.GetInt(SoundSetting.Key, -1));
        Assert.Equal(0f, music.Volume);
        Assert.Equal(FirstSceneArt.Button(ArtPaths.Buttons.SoundOff, day).Path, picture.Sprite?.Path);

        menu.Tap("SettingsTray/SoundButton");
        Assert.Equal(1, menu.Prefs.GetInt(SoundSetting.Key, -1));
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal(FirstSceneArt.Button(ArtPaths.Buttons.SoundOn, day).Path, picture.Sprite?.Path);

        // This third tap leaves the sound off; the game scene has a SoundManager to find anew,
        // whose music must start silent.
        menu.Tap("SettingsTray/SoundButton").Tap("SettingsTray");
        menu.PassSplash().Tap("Offline/Button").Settle().Tap("NormalButton").Settle();
        menu.EnterNames(false, "Ann", "Bobby").Tap("NameDialog/PlayButton");
        menu.Host.Step(2);
        Assert.Equal(GameScenes.Second, menu.SceneName);
        Assert.Equal(0f, menu.Host.FindBehaviour<SoundManager>().backgroundMusic!.Volume);
    }
}

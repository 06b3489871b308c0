/*
 * Attaches the scripts that run the menu to the objects which the builder's other methods have
 * already put into Parts. AddBehaviours must therefore run after those objects exist, and it
 * writes the new components back into Parts, where the button callbacks look them up at click
 * time. Button animations are clips whose end runs the real action. AddThemes comes last and
 * gathers each themed picture with its night and day sprites into one Theme component.
 */
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Scenes;

public static partial class FirstSceneBuilder
{
    private static void AddBehaviours(Scene scene, Parts m, GameServices services)
    {
        var root = m.Menu;
        // Looked up by its scene name, so the panel must already be in the scene; otherwise this
        // is null and is handed on as null.
        var rewardPanel = Find(scene, FirstSceneLayout.DailyRewardPanel);

        // Stored in Parts because the dialogs' buttons were built earlier with lambdas that read
        // m.MainMenu only when pressed.
        m.MainMenu = root.AddComponent(new MainMenu
        {
            playerName1s = m.Name1s, playerName2s = m.Name2s, playerName1a = m.Name1a, playerName2a = m.Name2a,
            nameToast = m.NameToast, samenameToast = m.SameNameToast,
            setNameDialog = m.NameDialog, setNameDialog1 = m.NameDialog1, themeDialog = m.ThemeDialog,
            opponent = m.Opponent, opponent1 = m.Opponent1,
        });
        // The Animator sits on the menu root, not on the buttons, which is why Press is given the
        // transform to scale. playGame and playGame1 run when the 0.3 second clip ends, not at the
        // click.
        root.AddComponent<Animator>()
            .AddClip(Press("Play_btn", m.NormalButton.Transform, () => m.MainMenu.playGame()))
            .AddClip(Press("Hard_btn", m.TimedButton.Transform, () => m.MainMenu.playGame1()));
        // On the menu itself, so the fields are filled as the menu starts, not when a dialog first opens.
        root.AddComponent(new InputCheck
        {
            playerName1s = m.Name1s, playerName2s = m.Name2s, playerName1a = m.Name1a, playerName2a = m.Name2a,
        });

        m.SwipeMenu = root.AddComponent(new swipe_menu
        {
            Scroller = m.ModeList, buttons = m.OfflineButtons, playerImage = m.Title, DailyRewardPanel = rewardPanel,
            scrollBarObj = m.ModeList, OnlineImageSetUp = m.OnlineMenu,
        });
        // The page dots find this component with GetComponent on ModePages, so it has to stay on
        // that object.
        m.ModePages.AddComponent(new SwipeMenu { Scrollbar_ = m.ModeList });

        m.Splashes = m.Splash.AddComponent(new splash { Scroller = m.ModeList, playerImage = m.Splash });
        // The PLAY button calls startGame, and playGame follows from the end of this clip.
        m.Splash.AddComponent<Animator>().AddClip(Press("Play_btn", m.SplashPlay.Transform, () => m.Splashes.playGame()));
        m.Splash.AddComponent(new ObjectSpinner { shakeObjects = m.SpinningPieces });
        m.SplashLoading.AddComponent(new progress { mainIcon = m.Spinner, Timestep = 0.08f, onestepAngle = 30f });
        // Gets both objects that share the lower half of the splash: the loading group, built
        // visible, and the PLAY button, built hidden.
        m.Splash.AddComponent(new LoadingScreen { ring = m.LoadingRing, seconds = 0.8f, loading = m.SplashLoading, ready = m.SplashPlay });

        // Read once, because the property builds a new array each time. The profile button and the
        // picker share it, so an index means the same picture in both.
        var pictures = FirstSceneArt.ProfilePictures;
        m.ProfileButton.AddComponent(new ProfilePicture { image = m.ProfileImage, ImgArray = pictures });
        m.Picker.AddComponent(new ScrollSnapRect
        {
            profileImg = m.ProfileImage, ImgArray = pictures, CheckBox = m.PickerTick,
            prevButton = m.PrevArrow, nextButton = m.NextArrow,
            unselectedPage = FirstSceneArt.PageDot, selectedPage = FirstSceneArt.PageDotActive, pageSelectionIcons = m.PageDots,
        });

        m.Settings = m.SettingsButton.AddComponent(new SettingScript
        {
            soundButton = m.SoundSwitch,
            musicOnSprite = FirstSceneArt.Button(ArtPaths.Buttons.SoundOn), musicOffSprite = FirstSceneArt.Button(ArtPaths.Buttons.SoundOff),
            musicOnSpriteDay = FirstSceneArt.Button(ArtPaths.Buttons.SoundOn, day: true), musicOffSpriteDay = FirstSceneArt.Button(ArtPaths.Buttons.SoundOff, day: true),
        });
        // The clip's end flips whatever state the tray has at that moment, so the same button
        // opens and closes it.
        m.SettingsButton.AddComponent<Animator>().AddClip(Turn("setting_btn", () => m.SettingsTray.SetActive(!m.SettingsTray.ActiveSelf)));

        AddOnlineBehaviours(m, services);
        AddThemes(scene, m);
    }

    /// <summary>
    /// Pairs each picture with its two looks and hands Theme three arrays made from one list, so
    /// that index i means the same picture in themedImages, nightSprites and daySprites.
    /// </summary>
    private static void AddThemes(Scene scene, Parts m)
    {
        // Yields null both when the object is missing and when it has no ImageWidget.
        ImageWidget? Image(string name) => Find(scene, name)?.GetComponent<ImageWidget>();

        var toasts = new[] { m.NameToast, m.SameNameToast }.Select(t => t.GetComponent<ImageWidget>()).ToArray();
        var themed = new List<(ImageWidget Image, ThemedPath Icon)>
        {
            (m.ThemeButton.GetComponent<ImageWidget>()!, ArtPaths.Buttons.Theme),
            (m.SettingsButton.GetComponent<ImageWidget>()!, ArtPaths.Buttons.Settings),
        };
        // Finds close buttons by name in whatever was registered in Overlays, so a new dialog gets
        // a themed close button by calling MenuDialog and CloseButton. Overlays without one, such
        // as the quit dialog, add nothing.
        foreach (var overlay in m.Overlays)
            foreach (var close in overlay.Descendants().Where(o => o.Name is "CloseButton"))
                themed.Add((close.GetComponent<ImageWidget>()!, ArtPaths.Buttons.Close));
        // First throws if the tray has no QuitButton, so that name must match BuildSettingsTray.
        // The sound switch is not listed because SettingScript holds its own night and day
        // sprites.
        themed.Add((m.SettingsTray.Descendants().First(o => o.Name == "QuitButton").GetComponent<ImageWidget>()!, ArtPaths.Buttons.Quit));
        themed.Add((m.PictureEdge, ArtPaths.Ui.Panel));
        themed.Add((m.PrevImage, ArtPaths.Buttons.ArrowLeft));
        themed.Add((m.NextImage, ArtPaths.Buttons.ArrowRight));
        themed.Add((m.FeeMinus.GetComponent<ImageWidget>()!, ArtPaths.Buttons.ArrowLeft));
        themed.Add((m.FeePlus.GetComponent<ImageWidget>()!, ArtPaths.Buttons.ArrowRight));

        // Two fields differ only in case: themeDialog takes the dialog's background image,
        // ThemeDialog the dialog object itself.
        m.Theme = m.ThemeButton.AddComponent(new Theme
        {
            imageBox1 = m.NightMark, imageBox2 = m.DayMark,
            bgImage1 = FirstSceneArt.BackgroundNight, bgImage2 = FirstSceneArt.BackgroundDay,
            backNight = FirstSceneArt.Button(ArtPaths.Buttons.Back), backDay = FirstSceneArt.Button(ArtPaths.Buttons.Back, day: true),
            backGround = m.Background, backGroundProfile = m.PictureBackground,
            spinPanel = Image(FirstSceneLayout.SpinPanel), rewardPanel = Image(FirstSceneLayout.RewardPanel),
            themeDialog = m.ThemeBackground, NameDialog1 = m.NameBackground, NameDialog2 = m.NameBackground1,
            quitDialog = m.QuitBackground,
            backBtn = m.OfflineBack, backBtn1 = m.OnlineBack, backBtn2 = m.PictureBack,
            borderImage = m.ThemeBorder, bgBorder1 = m.NameBorder, bgBorder2 = m.NameBorder1, Borderquit = m.QuitBorder,
            backward = m.PrevImage, forward = m.NextImage,
            Toast1 = toasts[0], Toast2 = toasts[1],
            box = Image(FirstSceneLayout.RewardBox), boxInner = Image(FirstSceneLayout.RewardBoxInner),
            noReward = Image(FirstSceneLayout.NoRewardPanel),
            coinbox = Image(FirstSceneLayout.CoinBox), coinbox1 = Image(FirstSceneLayout.CoinBox1),
            ThemeDialog = m.ThemeDialog,
            themedImages = themed.Select(t => t.Image).ToArray(),
            nightSprites = themed.Select(t => Look(t.Image, t.Icon.Night)).ToArray(),
            daySprites = themed.Select(t => Look(t.Image, t.Icon.Day)).ToArray(),
        });
        m.ThemeButton.AddComponent<Animator>().AddClip(Wobble("theme_anim", () => m.Theme.changeTheme()));

        m.OnlineTheme = m.OnlineMenu.AddComponent(OnlineThemeFor(m));
    }

    // The other look of a picture keeps its nine-slice border.
    private static Sprite Look(ImageWidget image, string path) =>
        image.Sprite is { Border: var border } && border != default ? GameArt.Sprite(path, 100f, border) : GameArt.Sprite(path);

    /// <summary>
    /// Exact, case-sensitive match; with duplicate names the first in AllObjects wins.
    /// </summary>
    private static SceneObject? Find(Scene scene, string name) => scene.AllObjects.FirstOrDefault(o => o.Name == name);
}

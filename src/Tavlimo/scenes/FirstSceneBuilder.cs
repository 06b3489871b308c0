using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Scenes;

/// <summary>
/// The scene data of "FirstScene", the main menu: the top bar, the title, the splash, the mode list, the
/// offline variant buttons, the online menu's panel, the name, theme, picture and quit dialogs, the settings tray, the
/// toasts, and the behaviours wired to them. The reward widgets are placed by <see cref="FirstSceneRewards"/>.
/// </summary>
public static partial class FirstSceneBuilder
{
    /// <summary>The main area under the title, where the splash, the mode list and the offline buttons take turns.</summary>
    private static readonly Vector2 MainAreaPosition = new(0, -150);
    private static readonly Vector2 MainAreaSize = new(1080, 940);

    public static void Build(Scene scene, GameServices services)
    {
        var m = new Parts();
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.Background = new Color(0.07f, 0.06f, 0.12f, 1f);
        scene.MainCamera = camera;
        SoundManagerKit.Build(scene);

        var canvas = UiKit.Canvas(scene);
        m.Background = UiKit.Image(canvas, "Background", FirstSceneArt.BackgroundNight, Vector2.Zero, new Vector2(1080, 1920));
        m.Background.Rect.Fill();
        m.Background.RaycastTarget = false;

        var safe = UiKit.Fill(canvas, "SafeArea");
        safe.AddComponent<SafeArea>();
        m.Menu = safe;

        BuildTopBar(safe, m);
        BuildTitle(safe, m);
        BuildSplash(safe, m);
        BuildModeList(safe, m);
        BuildOfflineButtons(safe, m);
        BuildOnlineMenu(safe, m);

        BuildNameDialogs(canvas, m);
        BuildOnlineDialogs(canvas, m);
        BuildThemeDialog(canvas, m);
        BuildSettingsTray(canvas, m);
        BuildPictureDialog(canvas, m);
        BuildQuitDialog(canvas, m);
        BuildToasts(canvas, m);

        var rewards = FirstSceneRewards.Build(scene, canvas, services);
        // The menu's own dialogs and toasts stay above everything the reward builder placed.
        foreach (var overlay in m.Overlays) overlay.SetAsLastSibling();

        AddBehaviours(scene, m, services);
        AddAdverts(scene, m, services, rewards);
        // Escape, the desktop's back key, asks before leaving the game, as in every scene.
        camera.Object.AddComponent(new camerascript { quitDialog = m.QuitDialog });
    }

    /// <summary>What the parts of the builder hand to each other.</summary>
    private sealed partial class Parts
    {
        public SceneObject Menu = null!;
        public ImageWidget Background = null!;
        public readonly List<SceneObject> Overlays = new();

        public SceneObject ProfileButton = null!, ThemeButton = null!, SettingsButton = null!;
        public ImageWidget ProfileImage = null!;
        public SceneObject Title = null!, Splash = null!, SplashPlay = null!, SplashLoading = null!;
        public RadialProgress? LoadingRing;
        public SceneObject Spinner = null!;
        public SceneObject[] SpinningPieces = Array.Empty<SceneObject>();

        public SceneObject ModeList = null!, ModePages = null!;
        public SceneObject OfflineButtons = null!, NormalButton = null!, TimedButton = null!;
        public ImageWidget OfflineBack = null!;

        public SceneObject NameDialog = null!, NameDialog1 = null!;
        public ImageWidget NameBackground = null!, NameBackground1 = null!, NameBorder = null!, NameBorder1 = null!;
        public InputField Name1s = null!, Name2s = null!, Name1a = null!, Name2a = null!;
        public Shell.OpponentChoice Opponent = null!, Opponent1 = null!;

        public SceneObject ThemeDialog = null!, NightMark = null!, DayMark = null!;
        public ImageWidget ThemeBackground = null!, ThemeBorder = null!;

        public SceneObject SettingsTray = null!;
        public ImageWidget SoundSwitch = null!;

        public SceneObject PictureDialog = null!, Picker = null!, PickerTick = null!, PrevArrow = null!, NextArrow = null!;
        public ImageWidget PictureBackground = null!, PictureBorder = null!, PictureEdge = null!, PictureBack = null!, PrevImage = null!, NextImage = null!;
        public Transform PageDots = null!;

        public SceneObject QuitDialog = null!;
        public ImageWidget QuitBackground = null!, QuitBorder = null!;

        public SceneObject NameToast = null!, SameNameToast = null!;

        public MainMenu? MainMenu;
        public swipe_menu? SwipeMenu;
        public splash? Splashes;
        public Theme? Theme;
        public OnlineTheme? OnlineTheme;
        public SettingScript? Settings;
    }
}

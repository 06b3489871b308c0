using Tavlimo.Ads;
using Tavlimo.Economy;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Scenes;
using Tavlimo.Shell;

namespace Tavlimo.Tests.Shell;

/// <summary>
/// One run of the game from the main menu on the headless host, with every scene registered, over a
/// preferences store that a later run may share. The world time and the room service point at a closed port
/// (unless the test gives settings), so no reward opens and no advert arrives.
/// </summary>
internal sealed class MenuRun
{
    /// <summary>
    /// The menu holds the wallet and the world-time fetcher, which are run-wide: its tests run in one collection
    /// with the other tests of those values, never beside them.
    /// </summary>
    public const string StaticsCollection = "Economy statics";

    private MenuRun(HeadlessHost host, GameServices services)
    {
        Host = host;
        Services = services;
    }

    public HeadlessHost Host { get; }
    public GameServices Services { get; }
    public Preferences Prefs => Host.App.Preferences;
    public string SceneName => Host.Scene.Name;

    public static MenuRun Start(IPreferencesStorage? storage = null, Action<Preferences>? before = null, GameSettings? settings = null)
    {
        GameData.ResetForTests();
        WorldTimeFetcher.ResetForTests();
        swipe_menu.checkScene = "";
        swipe_menu.checkString = "";
        splash.introShown = false;
        SwipeMenu.lastPage = 0;
        AdScript.ResetForTests();
        IntrestitialAd.ResetForTests();
        var services = new GameServices(settings ?? new GameSettings { WorldTimeUrl = "http://127.0.0.1:9/api/ip", RoomServerUrl = "http://127.0.0.1:9" });
        var host = new HeadlessHost(new AppOptions
        {
            Scenes = SceneBuilders.Create(services),
            PreferencesStorage = storage ?? new MemoryPreferencesStorage(),
            Seed = 1,
        });
        services.UseMainThread(host.App);
        before?.Invoke(host.App.Preferences);
        host.Load(GameScenes.First);
        host.Step();
        return new MenuRun(host, services);
    }

    /// <summary>An object by a path of names, each found among the descendants of the one before ("NameDialog/PlayButton").</summary>
    public SceneObject Find(string path)
    {
        var names = path.Split('/');
        var obj = Host.Find(names[0]);
        foreach (var name in names.Skip(1))
            obj = obj.Descendants().FirstOrDefault(d => d.Name == name)
                  ?? throw new InvalidOperationException($"No '{name}' under '{obj.Name}' (path '{path}').");
        return obj;
    }

    public T Find<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>The first behaviour of a type on any object, active or not.</summary>
    public T Behaviour<T>() where T : class =>
        Host.Scene.AllObjects.Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public bool IsShown(string path) => Find(path).ActiveInHierarchy;

    /// <summary>Taps a widget as a player would, then lets the frame's consequences settle.</summary>
    public MenuRun Tap(string path)
    {
        var widget = Find(path);
        Assert.True(widget.ActiveInHierarchy, $"'{path}' is not on screen");
        Host.TapWidget(widget);
        return this;
    }

    /// <summary>Waits out the press animations (and anything else this short).</summary>
    public MenuRun Settle(float seconds = 0.4f)
    {
        Host.StepSeconds(seconds);
        return this;
    }

    /// <summary>From the splash to the mode list.</summary>
    public MenuRun PassSplash()
    {
        Assert.True(Host.StepUntil(() => IsShown("Splash/PlayButton"), 3f), "the splash never offered its play button");
        return Tap("Splash/PlayButton").Settle();
    }

    /// <summary>Swipes the mode list one page to the left at a time until the page is in the middle.</summary>
    public MenuRun SwipeToModePage(int page)
    {
        var centre = Host.WidgetCentre(Find("ModeList/View"));
        var half = new System.Numerics.Vector2(170, 0);
        for (int i = 0; i < page; i++)
        {
            Host.Drag(centre + half, centre - half, frames: 20);
            Settle(1f);
        }
        return this;
    }

    /// <summary>From the splash to the name dialog of the normal or the timed variant.</summary>
    public MenuRun OpenNameDialog(bool timed)
    {
        PassSplash();
        Tap("Offline/Button").Settle();
        Tap(timed ? "TimedButton" : "NormalButton").Settle();
        Assert.True(IsShown(timed ? "NameDialog1" : "NameDialog"));
        return this;
    }

    /// <summary>Types the two names into the fields of a name dialog, as a player would (tap, then keys).</summary>
    public MenuRun EnterNames(bool timed, string first, string second)
    {
        string dialog = timed ? "NameDialog1" : "NameDialog";
        TypeInto(dialog + "/PlayerOneField", first);
        TypeInto(dialog + "/PlayerTwoField", second);
        return this;
    }

    private void TypeInto(string path, string text)
    {
        var field = Find<InputField>(path);
        field.Text = "";
        Tap(path);
        Host.Type(text);
        Assert.Equal(text, field.Text);
    }
}

using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Board;
using Tavlimo.Platform;
using Tavlimo.Scenes;
using Tavlimo.Tests.Board;

namespace Tavlimo.Window.Bench;

/// <summary>
/// The screens whose frame time matters, as the game builds them: the menu, the board at the toss, the middle
/// of a game replayed from the whole-game test's scripted players, and a running countdown of the timed game.
/// </summary>
public sealed class Scenario
{
    public required string Name { get; init; }
    public required string StartScene { get; init; }
    public required Func<SceneRegistry> Scenes { get; init; }

    /// <summary>Frames to run before measuring; null: until the frame time is steady.</summary>
    public int? WarmUpFrames { get; init; }

    /// <summary>What the run should have reached, to print beside what it did reach (the replay's scores).</summary>
    public Func<App, string>? Check { get; init; }

    /// <summary>What the preferences hold before the first scene is built; by default nothing (a first start).</summary>
    public Action<Preferences>? Prefs { get; init; }

    /// <summary>The input of a frame (numbered from 1) for the app; by default nothing is touched.</summary>
    public Func<long, App, InputFrame, InputFrame> Input { get; init; } = (_, _, input) => input;

    public const int Seed = 7;

    public static readonly string[] Names = { "menu", "menu-later", "toss", "game", "countdown", BusyScene.Name };

    public static Scenario Get(string name) => name switch
    {
        "menu" => new Scenario { Name = name, StartScene = GameScenes.First, Scenes = Game },
        "menu-later" => new Scenario { Name = name, StartScene = GameScenes.First, Scenes = Game, Prefs = Claimed },
        "toss" => new Scenario { Name = name, StartScene = GameScenes.Second, Scenes = Game },
        "game" => Replay(),
        "countdown" => Countdown(),
        BusyScene.Name => new Scenario { Name = name, StartScene = BusyScene.Name, Scenes = () => new SceneRegistry().Add(BusyScene.Name, BusyScene.Build) },
        _ => throw new ArgumentException($"no scenario '{name}'; there are: {string.Join(", ", Names)}"),
    };

    /// <summary>
    /// The menu as a player meets it most days: the day's reward taken two hours ago and the wheel spun an hour ago,
    /// so that both count down (the first start's menu opens the reward instead).
    /// </summary>
    private static void Claimed(Preferences prefs)
    {
        var now = DateTime.Now;
        prefs.SetString("Reward_Claim_Datetime", Tavlimo.Economy.ClaimDateText.Format(now.AddHours(-2)));
        prefs.SetInt("Next_Reward_Index", 1);
        prefs.SetString("Spin_Claim_Datetime", Tavlimo.Economy.ClaimDateText.Format(now.AddHours(-1)));
        prefs.SetInt("Next_Spin_Number", 0);
    }

    private static SceneRegistry Game()
    {
        var services = new GameServices(new GameSettings());
        return SceneBuilders.Create(services);
    }

    /// <summary>
    /// The scripted game is played headless first, recording every frame's input; the window replays it frame by
    /// frame with the same seed, so the same game unfolds. Measured from the middle, after the toss and the opening.
    /// </summary>
    private static Scenario Replay()
    {
        const int frames = 1500 + 3000;
        var (recorded, expected) = Record(frames);
        (Vector2 Size, InputFrame[] Frames) replayed = (Vector2.Zero, []);
        return new Scenario
        {
            Name = "game",
            StartScene = GameScenes.Second,
            Scenes = Game,
            WarmUpFrames = 1500,
            // The same game must unfold: the scores after the last frame, against the recording's after the same frame.
            Check = app => app.Scene.FindBehaviour<MatchController>() is { } c
                ? $"scores {c.sc1}-{c.sc2} after {app.Time.FrameCount} frames of the replay, {(app.Time.FrameCount - 1 < expected.Count ? expected[(int)app.Time.FrameCount - 1] : "?")} in the recording"
                : "no match controller",
            Input = (frame, app, input) =>
            {
                // Made for the window's size before the first frame, so that the measured frames allocate only the game's.
                var size = new Vector2(app.Screen.Width, app.Screen.Height);
                if (replayed.Size != size) replayed = (size, Scaled(recorded, size));
                // Frame 1 ran before recording began: the host's idle pointer at the middle of the screen.
                if (frame < 2 || frame - 2 >= recorded.Count) return replayed.Frames[^1];
                return replayed.Frames[frame - 2];
            },
        };
    }

    /// <summary>The recorded frames in the window's pixels, and last the idle pointer at the middle of the screen.</summary>
    private static InputFrame[] Scaled(List<InputFrame> recorded, Vector2 size)
    {
        var scale = size / new Vector2(540f, 960f);
        var frames = new InputFrame[recorded.Count + 1];
        for (int i = 0; i < recorded.Count; i++)
            frames[i] = new InputFrame { PointerPosition = recorded[i].PointerPosition * scale, PointerDown = recorded[i].PointerDown };
        frames[^1] = new InputFrame { PointerPosition = size / 2f };
        return frames;
    }

    private sealed class Recorded : Exception;

    /// <summary>Every frame's input from the second frame on, and the scores after each frame from the first.</summary>
    private static (List<InputFrame>, List<string>) Record(int frames)
    {
        var game = BoardGame.Start(Seed, dismissToss: false);
        var inputs = new List<InputFrame>();
        var scores = new List<string>();
        game.Host.FrameInput += input =>
        {
            scores.Add($"{game.Controller.sc1}-{game.Controller.sc2}");
            if (inputs.Count >= frames) throw new Recorded();
            inputs.Add(input);
        };
        try
        {
            game.TapButton("TossDialog", "Let'splayButton");
            ScriptedGame.Play(game, Seed);
        }
        catch (Exception e) when (e is Recorded || e.InnerException is Recorded) { }
        return (inputs, scores);
    }

    /// <summary>
    /// The timed game's chain capture, set up as the countdown tests do; the countdown is wound back before it
    /// runs out, so that it stays on screen for as long as the measurement lasts.
    /// </summary>
    private static Scenario Countdown()
    {
        var layout = new BoardLayout(BoardSceneKit.Spacing);
        Vector3 At(int row, int column) => layout.Position(layout.IndexOf(row, column));
        Vector2 ScreenOf(App app, int row, int column) => app.Scene.MainCamera!.WorldToScreen(At(row, column));
        var idle = new InputFrame();
        return new Scenario
        {
            Name = "countdown",
            StartScene = GameScenes.Third,
            Scenes = Game,
            Input = (frame, app, input) =>
            {
                var scene = app.Scene;
                // The window's pointer with nothing pressed, made again only when the pointer moves.
                if (idle.PointerPosition != input.PointerPosition) idle = new InputFrame { PointerPosition = input.PointerPosition };
                switch (frame)
                {
                    case 2:
                        scene.FindBehaviour<GameControllerHard>()!.dismissTossDialog();
                        return idle;
                    case 3:
                        Place(scene, At, red: new[] { (0, 0), (0, 4) }, green: new[] { (1, 0), (3, 0), (2, 1) });
                        scene.FindBehaviour<GameControllerHard>()!.playerTurn = "Red";
                        return idle;
                    case 4: return new InputFrame { PointerPosition = ScreenOf(app, 0, 0), PointerDown = true };
                    case 5: return new InputFrame { PointerPosition = ScreenOf(app, 0, 0) };
                    case 6: return new InputFrame { PointerPosition = ScreenOf(app, 2, 0), PointerDown = true };
                    case 7: return new InputFrame { PointerPosition = ScreenOf(app, 2, 0) };
                }
                if (frame % 30 == 0)
                    foreach (var countdown in scene.Each<RPB>())
                        if (countdown.currentAmount < 1f) countdown.currentAmount = ThirdSceneBuilder.CountdownSeconds;
                return idle;
            },
        };
    }

    private static void Place(Scene scene, Func<int, int, Vector3> at, (int, int)[] red, (int, int)[] green)
    {
        var parking = scene.FindAnyByName("player1")!.Transform.Position;
        void Side(string side, (int Row, int Column)[] points)
        {
            for (int i = 1; i <= 16; i++)
            {
                var piece = scene.FindAnyByName(side + i)!;
                bool used = i <= points.Length;
                piece.Transform.Position = used ? at(points[i - 1].Row, points[i - 1].Column) : parking;
                piece.SetActive(used);
            }
        }
        Side("Red", red);
        Side("Green", green);
    }
}

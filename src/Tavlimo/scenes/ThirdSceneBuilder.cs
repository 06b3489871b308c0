using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>
/// The scene data of "ThirdScene", the timed offline game: the board of <see cref="BoardSceneKit"/> with the
/// timed board points, pieces and match controller, the two chain-capture countdown templates and the places
/// where their copies stand, and a turn toast that is only a text.
/// </summary>
public static class ThirdSceneBuilder
{
    /// <summary>
    /// Seconds a side gets to take the next capture of its chain. The bar is full at 4 s, so the whole ring
    /// drains over the whole time and the number reads 3, 2, 1, 0; the capture marker is on the board half a
    /// second before the countdown starts, which leaves time to find it and tap it.
    /// </summary>
    public const float CountdownSeconds = 4f;

    private const float CountdownSize = 150f;

    /// <summary>Where a countdown stands on its player's panel: over the turn indicator at the panel's right end.</summary>
    private static readonly Vector2 CountdownSlot = new(280, 0);

    private static readonly Color TextOutline = new(0.08f, 0.04f, 0.06f, 0.85f);

    public static void Build(Scene scene, GameServices services) =>
        Wire(BoardSceneKit.Build(scene, new BoardSceneOptions { RedMarkerName = "RShadow", GreenMarkerName = "GShadow" }));

    /// <summary>Adds the timed variant's behaviours to a built board and binds its buttons.</summary>
    public static GameControllerHard Wire(BoardScene b)
    {
        var scene = b.Board.Scene;
        var pieces = b.Pieces.ToList();
        var points = b.PointObjects;

        var redCountdown = Countdown("RPGR", new Color(1f, 0.24f, 0.2f, 1f));
        var greenCountdown = Countdown("RPGG", new Color(0.3f, 1f, 0.36f, 1f));
        var redPlayer = UiKit.Group(b.Panel1.Root, "redPlayer", CountdownSlot, new Vector2(10, 10));
        var greenPlayer = UiKit.Group(b.Panel2.Root, "greenPlayer", CountdownSlot, new Vector2(10, 10));

        for (int i = 0; i < points.Count; i++)
        {
            points[i].AddComponent(new PointCheckHard
            {
                mlist = b.NeighboursOf(i),
                gutilist = pieces,
                khailist = b.JumpsOf(i),
                Redshadow = b.RedMarker,
                Greenshadow = b.GreenMarker,
                RPGR = redCountdown,
                RPGG = greenCountdown,
                player1C = b.Panel1.Root,
                player2C = b.Panel2.Root,
                redPlayer = redPlayer,
                greenPlayer = greenPlayer,
                redShad = b.RedHighlight,
                greenShad = b.GreenHighlight,
            });
        }

        foreach (var piece in pieces)
        {
            piece.AddComponent(new PlayerControlHard
            {
                pointList = points.ToList(),
                player1 = b.Parking,
                bloodTemplate = b.Blood,
                redmaterial = b.RedMaterial,
                greenmaterial = b.GreenMaterial,
                redShad = b.RedHighlight,
                greenShad = b.GreenHighlight,
            });
        }

        // The timed game's toast is a line of text that stays until the turn changes again; the board's toast
        // panel has no part in it.
        scene.Remove(b.TurnToast);
        var toastText = UiKit.Text(b.Canvas, "TurnText", "", new Vector2(0, -630), new Vector2(860, 64), 44);
        toastText.Outline = TextOutline;
        toastText.Wrap = false;

        var controller = scene.Create("GameController").AddComponent(new GameControllerHard
        {
            p1 = b.Panel1.Root,
            p2 = b.Panel2.Root,
            score1 = b.Panel1.Score,
            score2 = b.Panel2.Score,
            winDialog = b.WinDialog.Root,
            tossDialog = b.TossDialog.Root,
            winText = b.WinDialog.Texts[1],
            wonbyText = b.WinDialog.Texts[2],
            tosswonText = b.TossDialog.Texts[1],
            playerImg = b.WinDialog.Picture,
            tossPlayerImg = b.TossDialog.Picture,
            p1_Sprite = b.Player1Sprite,
            p2_Sprite = b.Player2Sprite,
            quitDialog = b.QuitDialog.Root,
            restartDialog = b.RestartDialog.Root,
            textToast = toastText,
            redPos = b.RedPos,
            greenPos = b.GreenPos,
            soundButton = b.SoundButton.GetComponent<ImageWidget>(),
            musicOnSprite = b.MusicOnNight,
            musicOnSpriteDay = b.MusicOnDay,
            musicOffSprite = b.MusicOffNight,
            musicOffSpriteDay = b.MusicOffDay,
            P1Text = b.Panel1.Name,
            P2Text = b.Panel2.Name,
            image1 = b.Panel1.Indicator,
            image2 = b.Panel2.Indicator,
            backGround = b.Background,
            Bpart1 = b.Bpart1,
            Bpart2 = b.Bpart2,
            Bpart3 = b.Bpart3,
            bgImage1 = b.BackgroundNight,
            bgImage2 = b.BackgroundDay,
            p1Box = b.Panel1.Box,
            p2Box = b.Panel2.Box,
            winDialogborder = b.WinDialog.Border,
            tossDialogborder = b.TossDialog.Border,
            quitDialogborder = b.QuitDialog.Border,
            restartDialogborder = b.RestartDialog.Border,
            winDialogbg = b.WinDialog.Background,
            tossDialogbg = b.TossDialog.Background,
            quitDialogbg = b.QuitDialog.Background,
            restartDialogbg = b.RestartDialog.Background,
            quitImg = b.QuitDialog.Picture,
            restartImg = b.RestartDialog.Picture,
            quitDay = b.QuitDay,
            restartDay = b.RestartDay,
            quitNight = b.QuitNight,
            restartNight = b.RestartNight,
        });

        BoardSceneKit.WireShared(b, new MatchButtons(controller.SoundButton, controller.dismissTossDialog,
            controller.playAgain, controller.exit, controller.back_yes, controller.back_no, controller.refresh_yes,
            controller.refresh_no));
        return controller;
    }

    /// <summary>A countdown: a dark disc (it blinks at time out), the side's ring filled radially, the seconds in the middle.</summary>
    private static Template Countdown(string name, Color ring)
    {
        var back = GameArt.Sprite(ArtPaths.Ui.CountdownBack);
        var fill = GameArt.Sprite(ArtPaths.Ui.CountdownFill);
        return new Template(name, obj =>
        {
            obj.Tag = "RPB";
            obj.RectTransform!.SizeDelta = new Vector2(CountdownSize);
            var disc = obj.AddComponent<ImageWidget>();
            disc.Sprite = back;
            disc.RaycastTarget = false;

            var bar = UiKit.Image(obj, "LoadingBar", fill, Vector2.Zero, new Vector2(CountdownSize), ring);
            bar.FillMethod = FillMethod.Radial360;
            bar.FillAmount = 1f;
            bar.RaycastTarget = false;

            // "Time Out!" breaks into two lines inside the disc, where its red reads on the dark ground.
            var seconds = UiKit.Text(obj, "TextIndicator", "", Vector2.Zero, new Vector2(CountdownSize - 14, CountdownSize - 20), 44);
            seconds.Outline = TextOutline;

            obj.AddComponent(new RPB
            {
                LoadingBar = bar.Transform,
                TextIndicator = seconds.Transform,
                currentAmount = CountdownSeconds,
                speed = 1f,
            });
        }) { IsWidget = true, Pictures = [back, fill] };
    }
}

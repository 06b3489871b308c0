using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Board;
using Tavlimo.Board.Computer;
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
        Opponent.Seat(scene, Wire(BoardSceneKit.Build(scene, new BoardSceneOptions { RedMarkerName = "RShadow", GreenMarkerName = "GShadow" })));

    /// <summary>Adds the timed variant's behaviours to a built board and binds its buttons.</summary>
    public static GameControllerHard Wire(BoardScene b)
    {
        var scene = b.Board.Scene;
        var redCountdown = Countdown("RPGR", new Color(1f, 0.24f, 0.2f, 1f));
        var greenCountdown = Countdown("RPGG", new Color(0.3f, 1f, 0.36f, 1f));
        var redPlayer = UiKit.Group(b.Panel1.Root, "redPlayer", CountdownSlot, new Vector2(10, 10));
        var greenPlayer = UiKit.Group(b.Panel2.Root, "greenPlayer", CountdownSlot, new Vector2(10, 10));

        // The timed game's toast is a line of text that stays until the turn changes again; the board's toast
        // panel has no part in it.
        scene.Remove(b.TurnToast);
        // On the plate's rim below red's last row, clear of every piece.
        var toastText = UiKit.Text(b.Canvas, "TurnText", "", new Vector2(0, BoardUiKit.RimY - 8), new Vector2(760, 56), 40);
        toastText.Outline = TextOutline;
        toastText.Wrap = false;

        return BoardSceneKit.WireMatch<PointCheckHard, PlayerControlHard, GameControllerHard>(b,
            new GameControllerHard { textToast = toastText },
            point =>
            {
                point.RPGR = redCountdown;
                point.RPGG = greenCountdown;
                point.player1C = b.Panel1.Root;
                point.player2C = b.Panel2.Root;
                point.redPlayer = redPlayer;
                point.greenPlayer = greenPlayer;
                point.redShad = b.RedHighlight;
                point.greenShad = b.GreenHighlight;
            });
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

            // The disc blinks at time out; this steady ground under the text keeps "Time Out!" off the red panel.
            var ground = UiKit.Image(obj, "Ground", back, Vector2.Zero, new Vector2(CountdownSize - 10), new Color(1, 1, 1, 0.92f));
            ground.RaycastTarget = false;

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

/*
 * Lays out the board's canvas and returns handles to its widgets, without attaching any game
 * behaviour. Build makes the panels, round buttons, toast and five dialogs through small helpers,
 * then packs them into Parts, which BoardSceneKit copies into the BoardScene. Positions are
 * measured from the middle of the canvas with y growing upwards, so player 1 sits at negative y.
 * The order of a dialog's texts and buttons is a contract, because the match wiring picks them by
 * index.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using static Tavlimo.Scenes.BoardScene;

namespace Tavlimo.Scenes;

/// <summary>
/// The board scene's widgets on the 1080 x 1920 canvas: the two player panels in the strips above and below the
/// board plate, the round buttons beside them, the turn toast and its two places, and the dialogs.
/// </summary>
internal static class BoardUiKit
{
    /// <summary>
    /// Carries the finished widgets to BoardSceneKit.Build; a widget added here also needs a place
    /// in BoardScene before the wiring can reach it.
    /// </summary>
    public sealed record Parts(SceneObject Canvas, PlayerPanel Panel1, PlayerPanel Panel2, SceneObject Toast,
        TextWidget ToastText, Transform RedPos, Transform GreenPos, BoardDialog Toss, BoardDialog Win, BoardDialog Quit,
        BoardDialog Restart, BoardDialog Exit, Button QuitButton, Button RestartButton, Button SoundButton);

    /// <summary>
    /// The same values as BoardSceneKit's LineColour, so panels, frames and board lines match
    /// before a theme is applied. Change the two together.
    /// </summary>
    private static readonly Color NightTint = new(0.6784314f, 0.42352942f, 0.42352942f, 1f);
    private static readonly Color TextOutline = new(0.08f, 0.04f, 0.06f, 0.85f);

    // The strips above and below the board plate are 180 reference pixels high.
    private const float StripY = 870f;
    private const float RoundButton = 140f;
    /// <summary>
    /// A button 140 wide centred at 462 spans 392 to 532, which stays inside the canvas edge at 540
    /// and clears the panel's box, whose half width is 358.
    /// </summary>
    private const float ButtonX = 462f;

    /// <summary>How far from the middle the plate's rim runs, past the last row of pieces (reference pixels).</summary>
    public const float RimY = 736f;

    /// <summary>
    /// The first picture goes to the lower panel and the second to the upper one; the background
    /// sprite is shared by the five dialogs.
    /// </summary>
    public static Parts Build(Scene scene, Sprite player1Picture, Sprite player2Picture, Sprite dialogBackground)
    {
        var canvas = UiKit.Canvas(scene, "Canvas");

        var panel1 = PlayerPanelAt(canvas, "p1", new Vector2(0, -StripY), player1Picture);
        var panel2 = PlayerPanelAt(canvas, "p2", new Vector2(0, StripY), player2Picture);

        var quit = RoundButtonAt(canvas, "QuitButton", new Vector2(-ButtonX, StripY), ArtPaths.Buttons.QuitBoard);
        var restart = RoundButtonAt(canvas, "RestartButton", new Vector2(ButtonX, StripY), ArtPaths.Buttons.RestartBoard);
        var sound = RoundButtonAt(canvas, "SoundButton", new Vector2(ButtonX, -StripY), ArtPaths.Buttons.SoundOn.Night);

        // The toast stands over the edge of the plate on the side of the player to move.
        var redPos = UiKit.Group(canvas, "redPos", new Vector2(0, -RimY), new Vector2(10, 10)).Transform;
        // The two groups only mark places: their transforms are what is handed on. The toast
        // itself starts at the red one.
        var greenPos = UiKit.Group(canvas, "greenPos", new Vector2(0, RimY), new Vector2(10, 10)).Transform;
        var toast = UiKit.Toast(canvas, "TurnToast", "", new Vector2(0, -RimY), new Vector2(520, 84), out var toastText,
            GameArt.Frame(ArtPaths.Ui.Toast, 42), Color.Red, 44);
        toastText.Outline = TextOutline;

        // The empty text still makes a widget, which the controller and TossFlip receive as
        // Texts[1]. The picture starts without a sprite.
        var toss = DialogAt(canvas, dialogBackground, "TossDialog", new Vector2(940, 900), "Toss", withPicture: true,
            texts: new[] { ("", 56f) }, buttons: new[] { ("Let's play", UiKit.Choice.Go) });
        // Two empty lines are needed, as the wiring reads Texts[1] and Texts[2] of this dialog.
        var win = DialogAt(canvas, dialogBackground, "WinDialog", new Vector2(940, 1000), "Game over", withPicture: true,
            texts: new[] { ("", 58f), ("", 46f) },
            buttons: new[] { ("Play again", UiKit.Choice.Go), ("Menu", UiKit.Choice.Other) });
        var quitDialog = DialogAt(canvas, dialogBackground, "QuitDialog", new Vector2(940, 820), "Quit", withPicture: true,
            texts: new[] { ("Leave this game for the main menu?", 50f) },
            buttons: new[] { ("Yes", UiKit.Choice.Yes), ("No", UiKit.Choice.No) });
        var restartDialog = DialogAt(canvas, dialogBackground, "RestartDialog", new Vector2(940, 820), "Restart", withPicture: true,
            texts: new[] { ("Start this game again from the toss?", 50f) },
            buttons: new[] { ("Yes", UiKit.Choice.Yes), ("No", UiKit.Choice.No) });
        var exit = DialogAt(canvas, dialogBackground, "ExitDialog", new Vector2(940, 660), "Exit", withPicture: false,
            texts: new[] { ("Close Tavlimo?", 54f) },
            buttons: new[] { ("Exit", UiKit.Choice.Yes), ("Stay", UiKit.Choice.No) });
        // Quit and restart show a fixed icon, so it is set here in its night form. DialogAt
        // returns a null picture only when withPicture is false.
        if (quitDialog.Picture != null) quitDialog.Picture.Sprite = GameArt.Sprite(ArtPaths.Buttons.Quit.Night);
        if (restartDialog.Picture != null) restartDialog.Picture.Sprite = GameArt.Sprite(ArtPaths.Buttons.Restart.Night);

        return new Parts(canvas, panel1, panel2, toast, toastText, redPos, greenPos, toss, win, quitDialog, restartDialog,
            exit, quit, restart, sound);
    }

    private static PlayerPanel PlayerPanelAt(SceneObject canvas, string name, Vector2 position, Sprite picture)
    {
        var size = new Vector2(700, 156);
        // The box is 16 larger each way, leaving a rim of 8 around the panel. At 172 high it still
        // fits the 180 strip.
        var box = UiKit.Panel(canvas, name + "Box", position, size + new Vector2(16, 16),
            GameArt.Frame(ArtPaths.Ui.Box, 40), NightTint);
        box.RaycastTarget = false;
        var panel = UiKit.Panel(canvas, name, position, size, GameArt.Frame(ArtPaths.Ui.PlayerPanel, 64), NightTint);
        panel.RaycastTarget = false;
        var root = panel.Object;

        // The round slot of the panel picture sits 80 of 512 pixels in from the left edge.
        var slot = new Vector2(-size.X / 2 + 84, 0);
        var pictureImage = UiKit.Image(root, "Picture", picture, slot, new Vector2(118, 118));
        pictureImage.RaycastTarget = false;
        // Centred at 40 and 400 wide, the name runs from -160 to 240, to the right of the picture,
        // which ends at -207. Wrapping is off to keep it on one line above the score.
        var nameText = UiKit.Text(root, "Name", "", new Vector2(40, 28), new Vector2(400, 62), 48, align: TextAlign.Left);
        nameText.Outline = TextOutline;
        nameText.Wrap = false;
        var score = UiKit.Text(root, "Score", "Score: 0", new Vector2(40, -34), new Vector2(400, 54), 40, align: TextAlign.Left);
        score.Outline = TextOutline;
        var indicator = UiKit.Image(root, "TurnIndicator", GameArt.Sprite(ArtPaths.Ui.TurnIndicator),
            new Vector2(size.X / 2 - 70, 0), new Vector2(92, 92));
        indicator.RaycastTarget = false;
        return new PlayerPanel(root, panel, box, pictureImage, nameText, score, indicator);
    }

    /// <summary>
    /// The null leaves the button without a label, so the picture alone tells what it does.
    /// </summary>
    private static Button RoundButtonAt(SceneObject canvas, string name, Vector2 position, string picture) =>
        UiKit.Button(canvas, name, position, new Vector2(RoundButton), null, GameArt.Sprite(picture));

    /// <summary>
    /// Stacks the title, an optional picture and the text lines downwards, then adds the buttons.
    /// At least one button is required, because the key binding at the end takes the first and the
    /// last.
    /// </summary>
    private static BoardDialog DialogAt(SceneObject canvas, Sprite background, string name, Vector2 size, string title, bool withPicture,
        (string Text, float Size)[] texts, (string Label, UiKit.Choice Choice)[] buttons)
    {
        var root = UiKit.Dialog(canvas, name, size, out var holder, null, Color.Clear);
        var holderObj = holder.Object;
        var inset = new Vector2(24, 24);
        // Being 24 smaller than the dialog, the background stops 12 short of each edge, under the
        // frame drawn at full size.
        var bg = UiKit.Image(holderObj, "Background", background, Vector2.Zero, size - inset);
        // Calms the busy picture so that the texts read well.
        var shade = UiKit.Image(holderObj, "Shade", GameArt.Sprite(ArtPaths.Ui.White), Vector2.Zero, size - inset,
            new Color(0.05f, 0.03f, 0.08f, 0.45f));
        shade.RaycastTarget = false;
        var border = UiKit.Image(holderObj, "Border", GameArt.Frame(ArtPaths.Ui.Frame, 64), Vector2.Zero, size, NightTint);
        // The frame covers the whole dialog, buttons included, so it must not take taps.
        border.RaycastTarget = false;

        var pictureSize = size - inset;
        var field = UiKit.DialogField(pictureSize);
        // The title goes in first, which is why the caller's own texts start at index 1.
        var widgets = new List<TextWidget> { UiKit.DialogTitle(holderObj, title, pictureSize) };

        // From here y is the top edge of the next free row and only moves down; 126 is kept for
        // the title.
        float y = field.Y - 126;
        ImageWidget? picture = null;
        if (withPicture)
        {
            picture = UiKit.Image(holderObj, "Picture", null, new Vector2(0, y - 100), new Vector2(200, 200));
            picture.PreserveAspect = true;
            // The picture takes 200 and the other 16 are the gap below it.
            y -= 216;
        }
        int k = 0;
        foreach (var (text, fontSize) in texts)
        {
            // Height grows with the font: size 50 gives 120, and with the gap of 8 the next row
            // starts 128 lower. Longer texts do not push the rows apart.
            float height = fontSize * 2.4f;
            // The widget is placed by its centre, hence half the height below y. Names count from
            // Text1, as the title is not counted.
            var t = UiKit.Text(holderObj, "Text" + ++k, text, new Vector2(0, y - height / 2), new Vector2(2 * field.X - 40, height), fontSize);
            t.Outline = TextOutline;
            widgets.Add(t);
            y -= height + 8;
        }

        // No click actions are given here; WireButtons subscribes them once the controller exists.
        var list = UiKit.DialogButtons(holderObj, pictureSize, buttons.Select(b => (b.Label, b.Choice, (Action?)null)).ToArray());
        // Enter takes the first button (yes, play); Escape the last (no, stay, the menu).
        UiKit.Keys(root, list[^1], list[0]);
        return new BoardDialog(root, border, bg, picture, widgets, list);
    }
}

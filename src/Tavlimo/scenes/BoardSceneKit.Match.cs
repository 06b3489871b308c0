/*
 * Puts the behaviours on a board that Build has already made: WireMatch gives each point and piece
 * its component, fills the match controller, then hooks up the buttons. The same BoardScene feeds
 * each step, so points and pieces reach each other through lists drawn from it. SetControllerParts
 * has to run before the controller is attached, and WireButtons follows because it subscribes the
 * controller's methods. Call WireMatch once per built board, since a second call would attach a
 * second set of components and subscribe the buttons twice.
 */
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Shell;

namespace Tavlimo.Scenes;

public static partial class BoardSceneKit
{
    /// <summary>
    /// Adds a variant's board points, pieces and match controller to a built board, wires each from the board's
    /// parts, and binds the buttons. The variant hands in its controller with its own fields set, and sets the
    /// fields only its board points have. A new part of the board is wired here once, for every variant.
    /// </summary>
    public static TController WireMatch<TPoint, TPiece, TController>(BoardScene b, TController controller,
        Action<TPoint>? pointExtras = null, BackKeyWatcher? backKeys = null)
        where TPoint : BoardPoint, new()
        where TPiece : PieceControl, new()
        where TController : MatchController
    {
        // One list object is handed to each point as gutilist, whereas the pieces further down
        // each get a point list of their own.
        var pieces = b.Pieces.ToList();
        var points = b.PointObjects;

        for (int i = 0; i < points.Count; i++)
        {
            // Index i means the same point in the layout and in PointObjects, which is what makes
            // these lookups match. Point 0 at (0,0), for example, gets (0,1), (1,0) and (1,1) as
            // mlist, and (0,2), (2,0) and (2,2) as khailist.
            var point = new TPoint
            {
                mlist = b.NeighboursOf(i),
                gutilist = pieces,
                khailist = b.JumpsOf(i),
                Redshadow = b.RedMarker,
                Greenshadow = b.GreenMarker,
            };
            // Runs after the shared fields are set and before the point is attached, so a variant
            // can add to or replace them in time. Null means the variant has nothing to add.
            pointExtras?.Invoke(point);
            points[i].AddComponent(point);
        }

        foreach (var piece in pieces)
        {
            piece.AddComponent(new TPiece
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

        // The controller reads its theme widgets when it is added, so every field is set before.
        SetControllerParts(b, controller);
        b.Board.Scene.Create("GameController").AddComponent(controller);
        WireButtons(b, controller, backKeys);
        return controller;
    }

    private static void SetControllerParts(BoardScene b, MatchController c)
    {
        c.p1 = b.Panel1.Root;
        c.p2 = b.Panel2.Root;
        c.score1 = b.Panel1.Score;
        c.score2 = b.Panel2.Score;
        c.winDialog = b.WinDialog.Root;
        c.tossDialog = b.TossDialog.Root;
        // Texts[0] is a dialog's title, so the lines to fill in start at 1. The win dialog must
        // keep two lines after its title and the toss dialog one, or these lookups throw.
        c.winText = b.WinDialog.Texts[1];
        c.wonbyText = b.WinDialog.Texts[2];
        c.tosswonText = b.TossDialog.Texts[1];
        c.playerImg = b.WinDialog.Picture;
        c.tossPlayerImg = b.TossDialog.Picture;
        // This one goes on the dialog itself, not on the controller, and works on the same picture
        // and text line that the controller was just given.
        b.TossDialog.Root.AddComponent(new TossFlip { picture = b.TossDialog.Picture, line = b.TossDialog.Texts[1] });
        c.p1_Sprite = b.Player1Sprite;
        c.p2_Sprite = b.Player2Sprite;
        c.quitDialog = b.QuitDialog.Root;
        c.restartDialog = b.RestartDialog.Root;
        // A variant may hand in its controller with a toast text already set; only a null one gets
        // the board's.
        c.textToast ??= b.TurnToastText;
        c.redPos = b.RedPos;
        c.greenPos = b.GreenPos;
        // The controller takes the button's image here, next to the sprites for it; the click is
        // subscribed separately in WireButtons.
        c.soundButton = b.SoundButton.GetComponent<ImageWidget>();
        c.musicOnSprite = b.MusicOnNight;
        c.musicOnSpriteDay = b.MusicOnDay;
        c.musicOffSprite = b.MusicOffNight;
        c.musicOffSpriteDay = b.MusicOffDay;
        c.P1Text = b.Panel1.Name;
        c.P2Text = b.Panel2.Name;
        c.image1 = b.Panel1.Indicator;
        c.image2 = b.Panel2.Indicator;
        c.backGround = b.Background;
        c.Bpart1 = b.Bpart1;
        c.Bpart2 = b.Bpart2;
        c.Bpart3 = b.Bpart3;
        c.bgImage1 = b.BackgroundNight;
        c.bgImage2 = b.BackgroundDay;
        c.p1Box = b.Panel1.Box;
        c.p2Box = b.Panel2.Box;
        c.winDialogborder = b.WinDialog.Border;
        c.tossDialogborder = b.TossDialog.Border;
        c.quitDialogborder = b.QuitDialog.Border;
        c.restartDialogborder = b.RestartDialog.Border;
        c.winDialogbg = b.WinDialog.Background;
        c.tossDialogbg = b.TossDialog.Background;
        c.quitDialogbg = b.QuitDialog.Background;
        c.restartDialogbg = b.RestartDialog.Background;
        c.quitImg = b.QuitDialog.Picture;
        c.restartImg = b.RestartDialog.Picture;
        c.quitDay = b.QuitDay;
        c.restartDay = b.RestartDay;
        c.quitNight = b.QuitNight;
        c.restartNight = b.RestartNight;
    }

    /// <summary>
    /// The marker clearing, the back-key watcher and its exit dialog, the quit and restart buttons with their
    /// press animations, and the controller's buttons.
    /// </summary>
    private static void WireButtons(BoardScene b, MatchController controller, BackKeyWatcher? backKeys)
    {
        b.Board.AddComponent<ShadowCheck>();

        var watcher = backKeys ?? new camera();
        // Despite the field's name, the watcher gets the exit dialog, which closes the
        // application. The quit dialog, which leaves the match, belongs to the quit button.
        watcher.quitDialog = b.ExitDialog.Root;
        b.CameraObject.AddComponent(watcher);
        // Buttons are picked by position, in the order BoardUiKit lists them: 0 is "Exit", 1 is
        // "Stay". Reordering them there would swap the answers here.
        b.ExitDialog.Buttons[0].OnClick += watcher.back_yes;
        b.ExitDialog.Buttons[1].OnClick += watcher.back_no;

        // The component has to exist before the animator's clip, because the clip is built with
        // its backButton. The restart button follows the same order.
        var quit = b.QuitButton.Object.AddComponent(new AnimFunction { quitDialog = b.QuitDialog.Root });
        b.QuitButton.Object.AddComponent<Animator>().AddClip(BoardAnimations.Press("quit_btn", quit.backButton));
        b.QuitButton.OnClick += quit.backGame;

        var restart = b.RestartButton.Object.AddComponent(new RestartScript { restartDialog = b.RestartDialog.Root });
        b.RestartButton.Object.AddComponent<Animator>().AddClip(BoardAnimations.Press("restart_btn", restart.refreshButton));
        b.RestartButton.OnClick += restart.restartGame;

        b.SoundButton.OnClick += controller.SoundButton;

        b.TossDialog.Buttons[0].OnClick += controller.dismissTossDialog;
        // Button 0 is "Play again" and button 1 is "Menu".
        b.WinDialog.Buttons[0].OnClick += controller.playAgain;
        b.WinDialog.Buttons[1].OnClick += controller.exit;
        // These share their names with the watcher's handlers but are the controller's own, and
        // answer the quit dialog.
        b.QuitDialog.Buttons[0].OnClick += controller.back_yes;
        b.QuitDialog.Buttons[1].OnClick += controller.back_no;
        b.RestartDialog.Buttons[0].OnClick += controller.refresh_yes;
        b.RestartDialog.Buttons[1].OnClick += controller.refresh_no;
    }
}

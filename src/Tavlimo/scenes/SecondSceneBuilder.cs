using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>
/// The scene data of "SecondScene", the normal offline game: the board of <see cref="BoardSceneKit"/> with the
/// board points, pieces, match controller and their small helpers wired to it.
/// </summary>
public static class SecondSceneBuilder
{
    public static void Build(Scene scene, GameServices services) => Wire(BoardSceneKit.Build(scene));

    /// <summary>Adds the normal variant's behaviours to a built board and binds its buttons.</summary>
    public static GameController Wire(BoardScene b)
    {
        var pieces = b.Pieces.ToList();
        var points = b.PointObjects;

        for (int i = 0; i < points.Count; i++)
        {
            points[i].AddComponent(new PointCheck
            {
                mlist = b.NeighboursOf(i),
                gutilist = pieces,
                khailist = b.JumpsOf(i),
                Redshadow = b.RedMarker,
                Greenshadow = b.GreenMarker,
            });
        }

        foreach (var piece in pieces)
        {
            piece.AddComponent(new PlayerControl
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

        var controllerObject = b.Board.Scene.Create("GameController");
        var controller = controllerObject.AddComponent(new GameController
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
            turnToast = b.TurnToast,
            textToast = b.TurnToastText,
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
            board = b.Board,
            guties = b.Guties,
            points = b.Points,
        });

        BoardSceneKit.WireShared(b, new MatchButtons(controller.SoundButton, controller.dismissTossDialog,
            controller.playAgain, controller.exit, controller.back_yes, controller.back_no, controller.refresh_yes,
            controller.refresh_no));
        return controller;
    }
}

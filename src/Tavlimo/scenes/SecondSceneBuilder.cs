using Tavlimo.Engine;

namespace Tavlimo;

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
        var layout = b.Layout;
        var pieces = b.Pieces.ToList();
        var points = b.PointObjects;

        for (int i = 0; i < points.Count; i++)
        {
            points[i].AddComponent(new PointCheck
            {
                mlist = layout.Neighbours[i].Select(j => points[j]).ToList(),
                gutilist = pieces,
                khailist = layout.Jumps[i].Select(j => points[j]).ToList(),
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

        b.Board.AddComponent<ShadowCheck>();

        var watcher = b.CameraObject.AddComponent(new camera { quitDialog = b.ExitDialog.Root });
        b.ExitDialog.Buttons[0].OnClick += watcher.back_yes;
        b.ExitDialog.Buttons[1].OnClick += watcher.back_no;

        b.SoundObject.AddComponent(new SoundManager
        {
            backgroundMusic = b.BackgroundMusic,
            AttackMusic = b.AttackMusic,
            msgMusic = b.MsgMusic,
        });

        var quit = b.QuitButton.Object.AddComponent(new AnimFunction { quitDialog = b.QuitDialog.Root });
        b.QuitButton.Object.AddComponent<Animator>().AddClip(BoardAnimations.Press("quit_btn", quit.backButton));
        b.QuitButton.OnClick += quit.backGame;

        var restart = b.RestartButton.Object.AddComponent(new RestartScript { restartDialog = b.RestartDialog.Root });
        b.RestartButton.Object.AddComponent<Animator>().AddClip(BoardAnimations.Press("restart_btn", restart.refreshButton));
        b.RestartButton.OnClick += restart.restartGame;

        b.SoundButton.OnClick += controller.SoundButton;

        b.TossDialog.Buttons[0].OnClick += controller.dismissTossDialog;
        b.WinDialog.Buttons[0].OnClick += controller.playAgain;
        b.WinDialog.Buttons[1].OnClick += controller.exit;
        b.QuitDialog.Buttons[0].OnClick += controller.back_yes;
        b.QuitDialog.Buttons[1].OnClick += controller.back_no;
        b.RestartDialog.Buttons[0].OnClick += controller.refresh_yes;
        b.RestartDialog.Buttons[1].OnClick += controller.refresh_no;
        return controller;
    }
}

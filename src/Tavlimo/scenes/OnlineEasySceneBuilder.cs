using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Online;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>The scene data of "OnlineEasy" until the online match is built: both players and the way back.</summary>
public static class OnlineEasySceneBuilder
{
    private static readonly Color Gold = Color.FromHex("#FFD35A");
    private static readonly Color Shadow = new(0f, 0f, 0f, 0.6f);

    public static void Build(Scene scene, GameServices services)
    {
        var camera = scene.Create("Main Camera").AddComponent<Camera>();
        camera.Background = new Color(0.07f, 0.06f, 0.12f, 1f);
        scene.MainCamera = camera;
        var canvas = UiKit.Canvas(scene);
        var background = UiKit.Image(canvas, "Background", GameArt.Sprite(ArtPaths.Board.Background.Night), Vector2.Zero, new Vector2(1080, 1920));
        background.Rect.Fill();
        background.RaycastTarget = false;
        UiKit.Text(canvas, "Heading", "ONLINE MATCH", new Vector2(0, 560), new Vector2(900, 110), 80, Gold).Outline = Shadow;

        var pictures = ArtPaths.Profile.Pictures.Select(p => GameArt.Sprite(p)).ToArray();
        var red = Player(canvas, "Player1", new Vector2(-250, 150), Color.FromHex("#E8524A"), out var name1);
        var green = Player(canvas, "Player2", new Vector2(250, 150), Color.FromHex("#4FC46A"), out var name2);
        UiKit.Text(canvas, "Versus", "VS", new Vector2(0, 150), new Vector2(160, 120), 84, Gold).Outline = Shadow;
        var status = UiKit.Text(canvas, "Status", "", new Vector2(0, -250), new Vector2(900, 80), 44);
        status.Outline = Shadow;

        var standIn = canvas.AddComponent(new MatchStandIn
        {
            player1Name = name1, player2Name = name2, player1Image = red, player2Image = green, status = status,
            ImgArray = pictures, roomClient = services.RoomsAsync,
        });
        UiKit.Button(canvas, "BackButton", new Vector2(0, -450), new Vector2(520, 150), () => standIn.backButton(),
            GameArt.Frame(ArtPaths.Ui.ButtonOrange, 64), "BACK TO MENU", 52);
    }

    private static ImageWidget Player(SceneObject canvas, string name, Vector2 position, Color ring, out TextWidget label)
    {
        UiKit.Image(canvas, name + "Disc", GameArt.Sprite(ArtPaths.Ui.CountdownBack), position, new Vector2(300, 300)).RaycastTarget = false;
        var picture = UiKit.Image(canvas, name + "Image", GameArt.Sprite(ArtPaths.Profile.Pictures[0]), position, new Vector2(250, 250));
        picture.RaycastTarget = false;
        UiKit.Image(canvas, name + "Ring", GameArt.Sprite(ArtPaths.Ui.CountdownFill), position, new Vector2(300, 300), ring).RaycastTarget = false;
        label = UiKit.Text(canvas, name + "Name", "", position + new Vector2(0, -210), new Vector2(420, 80), 56);
        label.Outline = Shadow;
        return picture;
    }
}

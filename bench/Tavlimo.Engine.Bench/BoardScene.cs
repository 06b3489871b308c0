/*
 * Builds a synthetic match scene that gives the frame loop the kinds of work a board game does,
 * for the benchmark to step. Build makes the points first, because pieces and markers take their
 * positions from that list by index. At run time the behaviours meet through shared state:
 * Controller writes the preferences that walking pieces read for their facing, and BoardPoint
 * looks up the tag that the markers carry. Pieces count their contacts, which the benchmark prints
 * at the end.
 */
using System.Collections;
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Bench;

/// <summary>
/// A board-sized scene: 37 points, 32 pieces of which 4 walk back and forth through other pieces, 20 markers
/// with colliders, a few timed routines and endless tweens, and a canvas with a few widgets.
/// </summary>
internal static class BoardScene
{
    public const string Name = "Board";

    public static void Build(Scene scene)
    {
        var camera = scene.Create("Main Camera");
        camera.AddComponent(new Camera { OrthographicSize = 5.5f });

        var points = new List<SceneObject>();
        // The order of the grid fixes each point's index, and the pieces below are placed by that
        // index.
        foreach (var (r, c) in PointGrid())
        {
            var p = scene.Create($"Point{points.Count}");
            // Centres the square on the origin with 0.9 between neighbours: row 2, column 2 lands
            // on (0, 0), and row 6, column 4 on (1.8, 3.6).
            p.Transform.Position = new Vector3(c - 2, r - 2, 0) * 0.9f;
            p.AddComponent<BoardPoint>();
            points.Add(p);
        }

        // One full sine wave per 0.4 s clip: the picture is 0.05 up at 0.1 s and back at its place
        // at 0.2 s.
        var walkAnimation = new AnimationClip("walk", 0.4f, (o, t) =>
        {
            if (o.GetComponent<SpriteRenderer>() is { } s) s.PoseOffset = new Vector2(0, MathF.Sin(t / 0.4f * MathF.Tau) * 0.05f);
        });
        for (int i = 0; i < 32; i++)
        {
            var piece = scene.Create($"Piece{i}");
            piece.Tag = i < 16 ? "RedGuti" : "GreenGuti";
            // Red fills points 0 to 15 and green 21 to 36. Points 16 to 20, the middle row of the
            // square, stay empty.
            piece.Transform.Position = points[i < 16 ? i : i + 5].Transform.Position;
            piece.AddComponent(new CircleCollider { Radius = 0.28f });
            piece.AddComponent<SpriteRenderer>();
            piece.AddComponent<Animator>().AddState("isWalk", walkAnimation);
            var control = piece.AddComponent<Piece>();
            // Four pieces walk up and down the board, through the pieces in their column.
            if (i is 10 or 11 or 12 or 13)
            {
                control.Walks = true;
                control.From = piece.Transform.Position;
                // Four grid rows up: piece 10 starts on row 0, column 4 at (1.8, -1.8) and turns
                // round at (1.8, 1.8).
                control.To = control.From + new Vector3(0, 4 * 0.9f, 0);
            }
        }

        // The tag set here is what BoardPoint searches for, so the two strings must stay equal.
        var marker = new Template("RedShadow", root =>
        {
            root.Tag = "Shadows";
            root.AddComponent(new BoxCollider { Size = new Vector2(0.4f, 0.4f) });
            root.AddComponent<SpriteRenderer>();
        });
        for (int i = 0; i < 20; i++)
        {
            // Half a spacing along both axes puts a marker between points rather than on one.
            var copy = scene.Copy(marker, points[i % points.Count].Transform.Position + new Vector3(0.45f, 0.45f, 0));
            // Half of the copies get a second name but keep the tag, so a search by tag still
            // finds them.
            if (i % 2 == 0) copy.Name = "KhaiRedShadow";
        }

        var canvas = scene.CreateCanvas("Canvas");
        for (int i = 0; i < 6; i++)
        {
            var coin = scene.CreateWidget($"Coin{i}", canvas.Object);
            coin.RectTransform!.AnchoredPosition = new Vector2(100 + 120 * i, 1800);
            coin.RectTransform.SizeDelta = new Vector2(80, 80);
            coin.AddComponent<ImageWidget>();
            // A loop count of -1 never ends, so the six coins keep twelve tweens alive for the
            // whole run.
            coin.Transform.RotateTo(new Vector3(0, 360, 0), 3f, relative: true).SetLoops(-1);
            coin.Transform.ScaleTo(1.2f, 0.5f).SetEase(Ease.OutBack).SetLoops(-1);
        }
        var button = scene.CreateWidget("Quit", canvas.Object);
        button.AddComponent<ImageWidget>();
        button.AddComponent<Button>();

        scene.Create("Controller").AddComponent<Controller>();
    }

    /// <summary>The 37 points: the 5 x 5 square and a triangle of 6 on two opposite sides.</summary>
    private static IEnumerable<(int R, int C)> PointGrid()
    {
        // Six points below the square, 25 in it and six above make 37. Reordering them would move
        // the pieces and the walkers' paths.
        foreach (var p in new[] { (-2, 0), (-2, 2), (-2, 4), (-1, 1), (-1, 2), (-1, 3) }) yield return p;
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 5; c++)
                yield return (r, c);
        foreach (var p in new[] { (5, 1), (5, 2), (5, 3), (6, 0), (6, 2), (6, 4) }) yield return p;
    }
}

/// <summary>A board point: looks at the tap each frame, as the real ones do.</summary>
internal sealed class BoardPoint : Behaviour
{
    protected override void OnFrame()
    {
        // The result is dropped; the search itself is the work wanted here.
        if (Input.PointerPressed) FindAllWithTag("Shadows");
    }
}

/// <summary>A piece: reads the preferences and the tap every frame; a walking one steps 0.05 a frame.</summary>
internal sealed class Piece : Behaviour
{
    public bool Walks;
    public Vector3 From, To;
    /// <summary>
    /// Empty until the first frame, when OnFirstFrame looks it up; OnFrame relies on that order.
    /// </summary>
    private Animator _animator = null!;
    private bool _back;
    public int Contacts;

    protected override void OnFirstFrame() => _animator = GetComponent<Animator>()!;

    protected override void OnFrame()
    {
        if (Input.PointerPressed) Scene.Physics.OverlapPoint(Vector2.Zero);
        if (!Walks) return;
        // With the values Controller stores, 1 and 0, this gives 180.
        float facing = Prefs.GetFloat("PlayerX") >= Prefs.GetFloat("ShadowX") ? 180 : 0;
        Transform.LocalEulerAngles = new Vector3(0, facing, 0);
        var target = _back ? From : To;
        var pos = Transform.Position;
        // The limit is the 0.05 step squared, which spares a square root. Within one step the
        // piece snaps to its target and turns round; without this it would overshoot, and a
        // distance of zero would make Normalize return NaN.
        if (Vector3.DistanceSquared(pos, target) <= 0.0025000002f)
        {
            Transform.Position = target;
            _back = !_back;
        }
        else
        {
            // A leg of 3.6 at 0.05 a frame takes about 72 frames.
            Transform.Position = pos + Vector3.Normalize(target - pos) * 0.05f;
        }
        _animator.SetBool("isWalk", true);
    }

    protected override void OnContact(Collider other) => Contacts++;
}

/// <summary>The match controller: a few timed routines, as toasts and turn checks run them.</summary>
internal sealed class Controller : Behaviour
{
    public int Ticks;

    protected override void OnFirstFrame()
    {
        Prefs.SetFloat("PlayerX", 1);
        Prefs.SetFloat("ShadowX", 0);
        StartRoutine(Every(0.5f));
        StartRoutine(Every(1f));
        StartRoutine(Every(0.1f));
        StartRoutine(Toast());
    }

    private IEnumerator Every(float seconds)
    {
        // One wait object serves the whole routine, so the loop makes no new one each time round.
        var wait = Wait.Seconds(seconds);
        while (true)
        {
            yield return wait;
            Ticks++;
        }
    }

    private IEnumerator Toast()
    {
        // Alternates between the two kinds of wait, so the routine never finishes and stays in the
        // scheduler.
        while (true)
        {
            yield return null;
            yield return Wait.EndOfFrame;
        }
    }
}

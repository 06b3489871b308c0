using System.Numerics;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

/// <summary>
/// An online piece: taps count only on the device whose side is to move; a marker tap sends the countdown stop
/// and the move through the room, and every device replays the move named after it on its own board.
/// </summary>
public sealed class OLPlayerControl : PieceControl<OLPointCheck, OLGameController>
{
    public bool turn11;
    public bool move;

    /// <summary>This device's side is to move.</summary>
    public bool check;

    /// <summary>The piece this instance was last told to move: its own name while its move is its own to run.</summary>
    public string hitTag = "";

    private DbListener? _listener;
    private DbReference? _listening;
    private string? _sentMove;
    private bool _secondPlayer;

    public override bool TurnMark { get => turn11; set => turn11 = value; }
    public override bool MoveUnderWay { get => move; set => move = value; }

    protected override (string Red, string Green) PlainMarkers => ("RedShadow(Clone)", "GreenShadow(Clone)");

    protected override void OnCreated()
    {
        // Player two's camera is turned half a turn; its pieces are turned back upright.
        _secondPlayer = OnlinePun.isPlayer2nd;
        if (_secondPlayer && GetComponent<SpriteRenderer>() is { } r) r.FlipX = r.FlipY = true;
    }

    protected override void OnFrame()
    {
        Listen();
        check = gameController != null && gameController.LocalToMove;
        base.OnFrame();
    }

    protected override void OnDisabled()
    {
        _listener?.Remove();
        _listener = null;
        _listening = null;
    }

    // The room is known only once the controller's client answered, which may be after this piece's first frame.
    private void Listen()
    {
        var room = OLGameController.reference;
        if (room == null || ReferenceEquals(room, _listening)) return;
        _listener?.Remove();
        _listening = room;
        _listener = room.ListenChildChanged(HandleChildChanged);
    }

    protected override bool TapGuard() => check && gameController is { InPlay: true };

    protected override void OnSelfTapped() => hitTag = Object.Name;

    protected override void OnOwnMarker(SceneObject marker)
    {
        if (FindWithTag("RPB") == null || hitTag != Object.Name || gameController == null) return;
        gameController.stop = true;
        gameController.MsgSend(new CountdownStopMessage(true).Text);
    }

    protected override void OnWalkStarted()
    {
        if (hitTag != Object.Name || player == null || gameController == null) return;
        var message = new MoveMessage(player.Name, Objs, turn11).Text;
        _sentMove = message;
        gameController.MsgSend(message);
    }

    // A piece faces by its own walk, on every device alike: the stored selection is only the tapping device's.
    protected override void FaceWalk(SceneObject walker, Vector3 target)
    {
        walker.Transform.LocalEulerAngles = Vector3.Zero;
        if (walker.GetComponent<SpriteRenderer>() is { } r) r.FlipX = walker.Transform.Position.X >= target.X;
    }

    protected override void Stand()
    {
        Transform.LocalEulerAngles = Vector3.Zero;
        if (GetComponent<SpriteRenderer>() is { } r) r.FlipX = _secondPlayer;
    }

    protected override bool RunsArrival() => hitTag == Object.Name;

    protected override void OnTurnPassed() => hitTag = "";

    protected override void OnPlainArrival()
    {
        gameController?.callPun();
        deleteShadow();
    }

    protected override void OnStrike(SceneObject capturer, SceneObject captured)
    {
        capturer.Transform.LocalEulerAngles = Vector3.Zero;
        captured.Transform.LocalEulerAngles = Vector3.Zero;
        if (capturer.GetComponent<SpriteRenderer>() is { } a) a.FlipX = _secondPlayer;
        if (captured.GetComponent<SpriteRenderer>() is { } b) b.FlipX = !_secondPlayer;
    }

    public void deleteShadow()
    {
        Scene.RemoveAllWithTag("Shadows");
    }

    public void HandleChildChanged(DataSnapshot snap)
    {
        if (snap.Key != RoomLayout.Msg) return;
        switch (SlotMessages.ForPiece(snap.Value as string))
        {
            case CountdownStopMessage stopMessage:
                stopBool(stopMessage.Flag);
                break;
            case MoveMessage moveMessage:
                HitObject(moveMessage.Go, moveMessage.Piece, moveMessage.Position, moveMessage.Turn, snap.Value as string);
                break;
        }
    }

    public void stopBool(bool val) => gameController?.stopBool(val);

    public void HitObject(bool val, string playerName, Vector3 target, bool turns, string? text = null)
    {
        if (playerName != Object.Name || gameController is not { InPlay: true }) return;
        if (text != null && text == _sentMove)
        {
            // The echo of this piece's own move: it walks already; only the rounded target is taken.
            _sentMove = null;
            if (go) Objs = target;
            return;
        }
        // The markers of the step before are spent: on the device that tapped, the tap cleared them.
        deleteShadow();
        Objs = target;
        go = val;
        player = Object;
        turn11 = turns;
        hitTag = playerName;
    }

    public Vector3 getVector3(string rString) => PositionText.TryParse(rString, out var p) ? p : Vector3.Zero;
}

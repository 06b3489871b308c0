using Tavlimo.Ads;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

/// <summary>
/// The match scene until the online match comes: it reads the room that the lobby handed over ("Unique_ID",
/// "userID"), shows both players, and its way back leaves the room by the leave rules, so none is left behind.
/// </summary>
public sealed class MatchStandIn : Behaviour
{
    public TextWidget? player1Name, player2Name, status;
    public ImageWidget? player1Image, player2Image;
    public Sprite[] ImgArray = Array.Empty<Sprite>();
    public Func<Task<TreeDbClient>>? roomClient;

    private DbReference? _room;
    private DbListener? _listener;
    private RoomRecord? _record;
    private bool _live;

    protected override void OnFirstFrame()
    {
        // The adverts' hooks of the match scene: no banner during a match, and its scene number for the draw.
        AdScript.RemoveBanner();
        IntrestitialAd.levelNum = IntrestitialAd.OnlineMatch;
        _live = true;
        var key = Prefs.GetString(OnlinePun.RoomKeyPref);
        if (key.Length == 0) return;
        roomClient?.Invoke().ContinueWith(t => App.MainThread.Post(() =>
        {
            if (!_live || !t.IsCompletedSuccessfully) return;
            bool friends = swipe_menu.checkScene == swipe_menu.PlayWithFrnds;
            _room = t.Result.Reference(RoomLayout.RoomPath(friends, key));
            _listener = _room.ListenValue(snap =>
            {
                if (_live) Show(RoomRecord.From(snap));
            });
        }), TaskScheduler.Default);
    }

    protected override void OnDisabled()
    {
        _live = false;
        _listener?.Remove();
        _listener = null;
    }

    private void Show(RoomRecord room)
    {
        _record = room;
        if (room.KeyCount == 0) return;
        Set(player1Name, player1Image, room.Player1Name, room.Player1Image);
        Set(player2Name, player2Image, room.Player2Name, room.Player2Image);
        if (status != null)
            status.Text = room.Check is 1 && room.Msg is { } msg && msg.Contains(LobbyLeaveMessage.Marker, StringComparison.Ordinal)
                ? "Your opponent has left." : "The match is on its way.";
    }

    private void Set(TextWidget? name, ImageWidget? image, string? text, byte? picture)
    {
        if (name != null) name.Text = text ?? "";
        if (image != null && ImgArray.Length > 0) image.Sprite = ImgArray[Math.Clamp(picture ?? 0, 0, ImgArray.Length - 1)];
    }

    /// <summary>Back to the menu, leaving the room: the last one out deletes it.</summary>
    public void backButton()
    {
        if (_room != null && _record is { Check: { } check })
        {
            string id = Prefs.GetString(OnlinePun.PlayerIdPref);
            string name = id == _record.Player1Id ? _record.Player1Name ?? "" : _record.Player2Name ?? "";
            if (check <= 1) _room.RemoveValue();
            else _room.UpdateChildren(RoomWrites.MatchLeave(name, id, check));
        }
        swipe_menu.checkString = "";
        App.LoadScene(GameScenes.First);
    }
}

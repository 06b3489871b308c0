/*
 * Passes chat items between the player's bubbles and the match's room. OnFrame keeps one listener
 * on whichever room OLGameController.reference names; HandleChildChanged filters its events and
 * hands the opponent's words to MsgSent, while Msg_btn sends through the controller and draws the
 * own bubble directly. Both directions meet in Show, which picks picture or text and restarts the
 * bubble's hide timer. While gameController is null, nothing is sent and incoming items are
 * dropped.
 */
using System.Collections;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

/// <summary>
/// Emoji and phrases between the two players: a sent item shows at once in the own bubble and travels through
/// the room; the opponent's items show in the opponent's bubble. A bubble hides 5 s after its last showing.
/// </summary>
public sealed class EmojiMsg : Behaviour
{
    public Sprite?[] emoji = new Sprite?[13];
    public SceneObject? RedMsgBubble;
    public SceneObject? GreenMsgBubble;
    public SceneObject? EmojiPanel;
    public SceneObject? RedImgBubble;
    public SceneObject? GreenImgBubble;
    public SceneObject? RedTextBubble;
    public SceneObject? GreenTextBubble;
    public OLGameController? gameController;
    public SoundManager? soundManager;

    /// <summary>The phrases offered beside the emoji: none holds a colon or another message's marker.</summary>
    public static readonly IReadOnlyList<string> Phrases = ["Hello!", "Good luck!", "Well played!", "Oops!", "Hurry up!", "Thanks!"];

    private DbListener? _listener;
    /// <summary>
    /// The room that _listener is attached to, compared by reference so OnFrame subscribes again
    /// only when the room object changes.
    /// </summary>
    private DbReference? _listening;
    /// <summary>
    /// The running hide routine of each bubble, so the red and green bubbles time out
    /// independently.
    /// </summary>
    private readonly Dictionary<SceneObject, TimedRoutine> _hiding = new();

    protected override void OnFirstFrame()
    {
        gameController = FindBehaviour<OLGameController>();
        soundManager = FindBehaviour<SoundManager>();
    }

    protected override void OnFrame()
    {
        // Checked each frame because the static reference can be null at first or replaced later;
        // the old listener goes first, so one room at a time feeds the bubbles.
        var room = OLGameController.reference;
        if (room == null || ReferenceEquals(room, _listening)) return;
        _listener?.Remove();
        _listening = room;
        _listener = room.ListenChildChanged(HandleChildChanged);
    }

    protected override void OnDisabled()
    {
        _listener?.Remove();
        _listener = null;
        _listening = null;
    }

    public void Msg_btn(string msg)
    {
        if (gameController == null) return;
        gameController.MsgSend(new ChatMessage(msg, gameController.userID).Text);
        Show(msg, RedMsgBubble, RedImgBubble, RedTextBubble);
    }

    public void HandleChildChanged(DataSnapshot snap)
    {
        if (snap.Key != RoomLayout.Msg || gameController == null) return;
        // An item with this player's own id is skipped: Msg_btn has already shown it, and it would
        // otherwise appear in the opponent's bubble too.
        if (SlotMessages.ForEmoji(snap.Value as string) is ChatMessage chat && chat.Id != gameController.userID)
            MsgSent(chat.Words);
    }

    public void MsgSent(string msg) => Show(msg, GreenMsgBubble, GreenImgBubble, GreenTextBubble);

    private void Show(string msg, SceneObject? bubble, SceneObject? imageBubble, SceneObject? textBubble)
    {
        if (msg.Contains("emoji", StringComparison.Ordinal))
        {
            // A key that EmojiIndex rejects leaves the sprite as it was.
            if (EmojiIndex(msg) is { } i && imageBubble?.GetComponent<ImageWidget>() is { } image) image.Sprite = emoji[i];
            textBubble?.SetActive(false);
            imageBubble?.SetActive(true);
        }
        else
        {
            if (textBubble?.GetComponent<TextWidget>() is { } text) text.Text = msg;
            else if (textBubble?.GetComponentInChildren<TextWidget>() is { } inner) inner.Text = msg;
            textBubble?.SetActive(true);
            imageBubble?.SetActive(false);
        }
        EmojiPanel?.SetActive(false);
        if (bubble == null) return;
        bubble.SetActive(true);
        soundManager?.PlayMsgSend();
        // Each showing gives the bubble its full 5 s.
        if (_hiding.TryGetValue(bubble, out var running)) StopRoutine(running);
        _hiding[bubble] = StartRoutine(hideBubble(bubble));
    }

    private static int? EmojiIndex(string key)
    {
        if (!key.StartsWith("emoji", StringComparison.Ordinal)) return null;
        // "emoji5" gives index 4. "emoji14" is out of range, and "emoji05" parses as 5 but fails
        // the comparison with the rebuilt key.
        return int.TryParse(key.AsSpan(5), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
               && n is >= 1 and <= 13 && key == "emoji" + n ? n - 1 : null;
    }

    public IEnumerator hideBubble(SceneObject bubble)
    {
        yield return Wait.Seconds(5f);
        bubble.SetActive(false);
        // Drops the finished routine, so the next Show has nothing to stop.
        _hiding.Remove(bubble);
    }
}

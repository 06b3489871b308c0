using Tavlimo.Platform;
using Tavlimo.Tests.Devices;

namespace Tavlimo.Tests.Online.Match;

/// <summary>How an online game ends besides sixteen captures, and what the slot carries besides moves.</summary>
public sealed class MatchEndTests
{
    private const string Wallet = "Tavlimo.Economy.GameData";

    private static string NameOf(MatchTable t, Device d) => d == t.One ? MatchTable.Name1 : MatchTable.Name2;
    private static string IdOf(MatchTable t, Device d) => d == t.One ? MatchTable.Id1 : MatchTable.Id2;
    private static int CoinsAtStart(MatchTable t, Device d) => (d == t.One ? 1000 : 800) - MatchTable.Fee;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_out_of_time_leaves_and_the_other_wins(bool moverSilent)
    {
        await using var t = await MatchTable.Open();
        t.PastToss();
        var mover = t.Mover;
        var watching = t.Watching;
        // A silent mover: its app is gone without a word (the scene changed; nothing writes the leave).
        if (moverSilent) mover.Load(GameScenes.First);

        // The device that ran out tells its player; a silent one leaves the other device to tell it.
        var teller = moverSilent ? watching : mover;
        Assert.True(t.Step(() => teller.IsShown("TimesUpToast"), 25f));
        Assert.Equal(moverSilent ? NameOf(t, mover) + "'s  TimesUp" : "Your TimesUp", teller.Text("TimesUpToast/Text"));

        // Either the mover's own leave or, 2 s on, the one written in its name: the same text either way.
        Assert.True(t.Step(() => watching.IsShown("leaveOpponent"), 4f));
        // The panel may show before the service has confirmed the leave written in the mover's name.
        var leave = NameOf(t, mover) + ":disconnected:" + IdOf(t, mover);
        Assert.True(t.Step(() => t.SlotText() == leave, 4f), $"the slot holds \"{t.SlotText()}\"");
        Assert.Equal(NameOf(t, mover) + " Leave the Game..!!!", watching.Text("leaveOpponent/OtherName"));
        Assert.Equal(CoinsAtStart(t, watching) + 2 * MatchTable.Fee, watching.Static<int>(Wallet, "Coins"));
        Assert.True(t.Step(() => mover.SceneName == GameScenes.First, 4f));

        // The player who stayed leaves last, and the room goes with it.
        watching.TapWidget("leaveOpponent/MenuButton");
        Assert.True(t.Step(() => watching.SceneName == GameScenes.First && t.Read() is { Exists: false }, 5f));
    }

    public static TheoryData<string> Leaves => new() { "quit", "restart", "window" };

    [Theory]
    [MemberData(nameof(Leaves))]
    public async Task Leaving_mid_game_gives_the_opponent_the_game_at_once(string how)
    {
        await using var t = await MatchTable.Open();
        t.PastToss();
        var leaver = t.One;
        var stayer = t.Two;
        switch (how)
        {
            case "quit":
                leaver.TapWidget("QuitButton");
                Assert.True(t.Step(() => leaver.IsShown("QuitDialog")));
                leaver.TapWidget("QuitDialog/YesButton");
                break;
            case "restart":
                leaver.TapWidget("RestartButton");
                Assert.True(t.Step(() => leaver.IsShown("RestartDialog")));
                leaver.TapWidget("RestartDialog/YesButton");
                break;
            case "window":
                t.Close(leaver);
                break;
        }

        Assert.True(Device.StepUntil(() => stayer.IsShown("leaveOpponent"), 5f, stayer));
        Assert.Equal(MatchTable.Name1 + " Leave the Game..!!!", stayer.Text("leaveOpponent/OtherName"));
        Assert.Equal(CoinsAtStart(t, stayer) + 2 * MatchTable.Fee, stayer.Static<int>(Wallet, "Coins"));
        var room = t.Read()!;
        Assert.Equal(1L, room.Child("check").Value);
        Assert.Equal(MatchTable.Name1 + ":disconnected:" + MatchTable.Id1, room.Child("Msg").Value);
        if (how != "window")
            Assert.Equal(how == "quit" ? GameScenes.First : GameScenes.Second, leaver.SceneName);

        // A second leave message changes nothing; the prize is not paid twice.
        await t.PatchSlot(MatchTable.Name1 + "-7:disconnected:" + MatchTable.Id1);
        Device.StepUntil(() => false, 0.5f, stayer);
        Assert.Equal(CoinsAtStart(t, stayer) + 2 * MatchTable.Fee, stayer.Static<int>(Wallet, "Coins"));

        // The last one out (check 1) deletes the room.
        stayer.TapWidget("leaveOpponent/MenuButton");
        Assert.True(Device.StepUntil(() => t.Read() is { Exists: false }, 5f, stayer));
    }

    [Fact]
    public async Task Emoji_and_phrases_reach_the_opponent_and_bubbles_hide_five_seconds_after_their_last_showing()
    {
        await using var t = await MatchTable.Open();
        t.PastToss();
        var (a, b) = (t.One, t.Two);
        a.TapWidget("EmojiButton");
        Assert.True(t.Step(() => a.IsShown("EmojiPanel")));
        a.TapWidget("EmojiPanel/emoji3");
        Assert.True(a.IsShown("RedMsgBubble/Img"));
        Assert.False(a.IsShown("EmojiPanel"));
        Assert.True(t.Step(() => b.IsShown("GreenMsgBubble/Img")));
        t.Step(() => false, 0.5f);
        Assert.False(a.IsShown("GreenMsgBubble"));
        Assert.False(b.IsShown("RedMsgBubble"));

        // The same item again 3 s later: the sender shows it anew; the unchanged slot tells the opponent nothing.
        t.Step(() => false, 2.5f);
        a.TapWidget("EmojiButton");
        Assert.True(t.Step(() => a.IsShown("EmojiPanel")));
        a.TapWidget("EmojiPanel/emoji3");
        t.Step(() => false, 2.5f);
        Assert.True(a.IsShown("RedMsgBubble"));
        Assert.False(b.IsShown("GreenMsgBubble"));
        t.Step(() => false, 3f);
        Assert.False(a.IsShown("RedMsgBubble"));

        b.TapWidget("EmojiButton");
        Assert.True(t.Step(() => b.IsShown("EmojiPanel")));
        b.TapWidget("EmojiPanel/Phrase3");
        Assert.True(t.Step(() => a.IsShown("GreenMsgBubble/Text")));
        Assert.Equal("Well played!", a.Text("GreenMsgBubble/Text"));
        Assert.Equal("MsgSent:Well played!:" + MatchTable.Id2, t.SlotText());
    }

    [Fact]
    public async Task Malformed_slot_texts_change_nothing_on_either_device()
    {
        await using var t = await MatchTable.Open();
        string first = t.PastToss();
        string board = t.Probe(t.One, "Board");
        int coins1 = t.One.Static<int>(Wallet, "Coins"), coins2 = t.Two.Static<int>(Wallet, "Coins");
        string[] texts =
        [
            "HitObject:maybe:Red1:(0.00, -2.00, 0.00):True",
            "HitObject:True:Red1:(0.00; -2.00):True",
            "HitObject:True:NoSuchPiece:(0.00, 0.00, 0.00):True",
            "HitObject:True:Green3",
            "stopBool:perhaps",
            "SetRandom:300",
            "SetRandom:2",
            "winnerName:Mallory",
            ":disconnected:",
            "Mallory:disconnected:999",
            "MsgSent:",
        ];
        foreach (var text in texts)
        {
            await t.PatchSlot(text);
            t.Step(() => false, 0.2f);
        }
        t.Step(() => false, 0.5f);
        foreach (var d in new[] { t.One, t.Two })
        {
            Assert.Equal(board, t.Probe(d, "Board"));
            Assert.Equal(first, t.Probe(d, "Turn"));
            Assert.False(d.IsShown("leaveOpponent"));
            Assert.False(d.IsShown("GreenMsgBubble"));
            Assert.NotEqual("", d.Call<string>(typeof(MatchProbe), "Countdown"));
        }
        Assert.Equal(coins1, t.One.Static<int>(Wallet, "Coins"));
        Assert.Equal(coins2, t.Two.Static<int>(Wallet, "Coins"));

        // The game goes on as before.
        var (from, to) = t.NextMove(new Random(2), 0);
        t.Play(from, to);
        t.SettleAlike("a move after the noise");
        Assert.NotEqual(first, t.Probe(t.One, "Turn"));
    }
}

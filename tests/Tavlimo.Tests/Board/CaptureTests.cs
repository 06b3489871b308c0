/*
 * Plays moves by tapping an offline board on a headless host and checks how walking, capturing and
 * the turn decision change the pieces, the score and the toast. A test places a few pieces, taps
 * one so that its markers appear, taps a marker, then steps frames up to the moment it asks about.
 * Pieces are named by their place in the Arrange lists, so the first red point holds Red1. After a
 * capture the turn does not pass at once: a chain check runs on landing and the decision follows
 * half a second later, and several tests look inside that gap.
 */
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Tests.Board;

/// <summary>Moves, captures, chain checks and the turn decision.</summary>
public sealed class CaptureTests
{
    [Fact]
    public void A_plain_move_walks_a_step_in_twenty_frames_and_passes_the_turn()
    {
        var game = BoardGame.Start().Arrange("Red", new[] { (1, 2) }, new[] { (4, 4) });

        game.Tap(1, 2).Tap(2, 2);
        Assert.Empty(game.Markers());
        Assert.Empty(game.Highlights);
        // The flag is true on a green piece while red has the turn and false once green may move,
        // so here it shows that the turn has not passed during the walk.
        Assert.True(game.Control("Green1").move);

        // The two steps bracket the walk: one that ended by frame 18 or needed more than 20 would
        // fail.
        game.Host.Step(18);
        Assert.Null(game.PieceAt(2, 2));
        game.Host.Step(2);
        Assert.Equal("Red1", game.PieceAt(2, 2)?.Name);
        Assert.Equal("Green", game.Controller.playerTurn);
        Assert.False(game.Control("Green1").move);
        Assert.True(game.Controller.turnToast!.ActiveSelf);
        Assert.Equal("Green Turn", game.Controller.textToast!.Text);
        Assert.Equal(game.Controller.greenPos!.Position, game.Controller.turnToast.Transform.Position);

        game.Host.StepSeconds(2.05f);
        Assert.False(game.Controller.turnToast.ActiveSelf);
    }

    [Fact]
    public void A_capture_scores_parks_the_enemy_and_shows_the_fight_then_passes_the_turn_when_nothing_is_left()
    {
        // Red jumps from (1, 2) over (2, 2) to (3, 2). The green piece on (4, 4) is out of reach
        // from there, so the chain check has nothing to offer.
        var game = BoardGame.Start().Arrange("Red", new[] { (1, 2) }, new[] { (2, 2), (4, 4) });
        var attack = game.Host.FindBehaviour<SoundManager>().AttackMusic!;

        game.Tap(1, 2).Tap(3, 2);
        // Stopping at the first frame with blood in the scene catches the fight half way: both
        // animations run, but the score is still 0.
        Assert.True(game.Host.StepUntil(() => game.Scene.FindByName("Blood(Clone)") != null, 2f));

        var red = game.Host.Find("Red1");
        var green = game.Host.Find("Green1");
        Assert.True(red.GetComponent<Animator>()!.GetBool("isAttack"));
        Assert.True(green.GetComponent<Animator>()!.GetBool("isDie"));
        Assert.True(green.Transform.Position.X > red.Transform.Position.X);
        Assert.Equal(1, attack.PlayCount);
        Assert.Equal(0, game.Controller.sc1);

        // By the time the point counts, the enemy must already be hidden and parked at player1,
        // while red has yet to reach its landing point.
        Assert.True(game.Host.StepUntil(() => game.Controller.sc1 == 1, 1f));
        Assert.False(green.ActiveSelf);
        Assert.Equal(game.Host.Find("player1").Transform.Position, green.Transform.Position);
        Assert.False(red.GetComponent<Animator>()!.GetBool("isAttack"));

        Assert.True(game.Host.StepUntil(() => game.PieceAt(3, 2) == red, 2f));
        Assert.Equal("Red", game.Controller.playerTurn);
        Assert.Null(game.Scene.FindByName("Blood(Clone)"));

        // The chain check finds nothing to capture; half a second later the turn passes.
        game.Host.StepSeconds(0.45f);
        Assert.Equal("Red", game.Controller.playerTurn);
        game.Host.StepSeconds(0.1f);
        Assert.Equal("Green", game.Controller.playerTurn);
        Assert.Equal("Green Turn", game.Controller.textToast!.Text);
        Assert.Empty(game.Markers());
        Assert.Equal(1, game.Controller.sc1);
    }

    [Fact]
    public void A_chain_check_that_keeps_the_turn_shows_the_toast_again_and_the_next_capture_scores()
    {
        // The greens on (1, 2) and (3, 2) form a chain of two jumps, (0, 2) to (2, 2) to (4, 2).
        // The one on (6, 0) is out of reach, so the turn passes after the second.
        var game = BoardGame.Start(prefs: p =>
        {
            p.SetString("PlayerName1", "Ada");
            p.SetString("PlayerName2", "Bob");
        }).Arrange("Red", new[] { (0, 2) }, new[] { (1, 2), (3, 2), (6, 0) });
        var toast = game.Controller.turnToast!;

        game.Tap(0, 2).Tap(2, 2);
        Assert.True(game.Host.StepUntil(() => game.PieceAt(2, 2)?.Name == "Red1", 3f));
        // Free neighbours get no plain marker here: a piece that goes on after a capture may only
        // capture again.
        Assert.Equal(new[] { ("KhaiRedShadow", 4, 2) }, game.Markers());
        Assert.True(game.Control("Red1").tex);
        Assert.False(toast.ActiveSelf);

        game.Host.StepSeconds(0.55f);
        Assert.Equal("Red", game.Controller.playerTurn);
        Assert.True(toast.ActiveSelf);
        Assert.Equal("Ada's Turn", game.Controller.textToast!.Text);
        Assert.Equal(game.Controller.redPos!.Position, toast.Transform.Position);

        // The marker is tapped without tapping the piece first, because the chain check left Red1
        // selected.
        game.Tap(4, 2).Settle();
        Assert.Equal("Red1", game.PieceAt(4, 2)?.Name);
        Assert.Equal(2, game.Controller.sc1);
        Assert.Equal("Green", game.Controller.playerTurn);
        Assert.Equal("Bob's Turn", game.Controller.textToast.Text);
    }

    /// <summary>The choice for a tap while the turn decision waits: the board takes taps again once it is made.</summary>
    [Fact]
    public void A_marker_tapped_while_the_turn_decision_waits_does_nothing_and_works_after_it()
    {
        var game = BoardGame.Start().Arrange("Red", new[] { (0, 2) }, new[] { (1, 2), (3, 2), (6, 0) });
        game.Tap(0, 2).Tap(2, 2);
        Assert.True(game.Host.StepUntil(() => game.PieceAt(2, 2)?.Name == "Red1", 3f));

        // The tap must neither start the walk nor use up the marker, since the same marker is
        // needed for the second tap below.
        game.Tap(4, 2);
        Assert.Equal(new[] { ("KhaiRedShadow", 4, 2) }, game.Markers());
        Assert.False(game.Control("Red1").go);

        game.Host.StepSeconds(0.5f);
        game.Tap(4, 2).Settle();
        Assert.Equal(2, game.Controller.sc1);
        Assert.Equal("Green", game.Controller.playerTurn);
    }

    [Fact]
    public void No_other_piece_can_be_moved_while_the_turn_decision_waits()
    {
        // Red2 on (0, 0) has free neighbours and red still holds the turn, so only the waiting
        // decision can stop it from being selected.
        var game = BoardGame.Start().Arrange("Red", new[] { (1, 2), (0, 0) }, new[] { (2, 2), (6, 0) });
        game.Tap(1, 2).Tap(3, 2);
        Assert.True(game.Host.StepUntil(() => game.PieceAt(3, 2)?.Name == "Red1", 3f));

        game.Tap(0, 0);
        Assert.Empty(game.Highlights);
        Assert.Empty(game.Markers());

        game.Settle();
        Assert.Equal("Green", game.Controller.playerTurn);
        Assert.Equal("Red2", game.PieceAt(0, 0)?.Name);
    }

    [Fact]
    public void Facing_follows_the_walk_and_a_straight_step_up_faces_left()
    {
        var game = BoardGame.Start().Arrange("Red", new[] { (1, 1), (1, 3) }, new[] { (4, 4) });
        var piece = game.Host.Find("Red1");

        game.Tap(1, 1).Tap(2, 2);
        game.Host.Step(3);
        Assert.Equal(0f, piece.Transform.LocalEulerAngles.Y);
        game.Settle();

        // The first walk passed the turn to green. Setting it back lets a second red piece walk
        // without a green move in between.
        game.Controller.playerTurn = "Red";
        game.Tap(1, 3).Tap(2, 3);
        game.Host.Step(3);
        Assert.Equal(180f, game.Host.Find("Red2").Transform.LocalEulerAngles.Y, 3);
        // The left facing lasts only for the walk; the extra frame after settling gives the piece
        // time to turn back to 0.
        game.Settle().Host.Step();
        Assert.Equal(0f, game.Host.Find("Red2").Transform.LocalEulerAngles.Y);
    }
}

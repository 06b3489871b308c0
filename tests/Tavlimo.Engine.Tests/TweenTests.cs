/*
 * Checks tweens by stepping a headless scene frame by frame and comparing the animated values with
 * numbers worked out by hand. Sixty steps make one second, so a frame count divided by 60 gives
 * the elapsed time behind each expectation. Tests build their own host, start tweens on a
 * transform or widget, step, then read the value back. Where a tween's end matters, they also
 * watch the completion callback, IsActive and the app's tween count.
 */
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

public class TweenTests
{
    private static (HeadlessHost Host, SceneObject Coin) Coin()
    {
        var host = Fixture.Empty();
        return (host, host.Scene.Create("Coin"));
    }

    [Theory]
    [InlineData(Ease.Linear, 15, 0.25f)]
    [InlineData(Ease.Linear, 30, 0.5f)]
    [InlineData(Ease.Linear, 60, 1f)]
    [InlineData(Ease.OutBack, 30, 1.0876975f)]  // overshoots the end half-way
    [InlineData(Ease.InBack, 30, -0.0876975f)]  // pulls back before leaving
    [InlineData(Ease.Flash, 12, 1f)]            // the first flash reaches the end at a fifth
    [InlineData(Ease.Flash, 24, 0.4f)]
    [InlineData(Ease.Flash, 60, 1f)]
    public void A_move_is_where_its_ease_puts_it_at_a_fraction_of_its_duration(Ease ease, int frames, float fraction)
    {
        var (host, coin) = Coin();
        // The coin starts at X 0 and has 10 units to cover in 60 frames, so X must be 10 times the
        // eased fraction. Linear after 15 frames gives 2.5; InBack after 30 gives about -0.877, so
        // the position must not be clamped to the path.
        coin.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(ease);
        host.Step(frames);
        Assert.Equal(10 * fraction, coin.Transform.Position.X, 3);
    }

    [Fact]
    public void Each_kind_of_tween_changes_its_own_channel()
    {
        var host = Fixture.Empty();
        var canvas = host.Scene.CreateCanvas("Canvas");
        var widget = host.Scene.CreateWidget("Pile", canvas.Object);
        var image = widget.AddComponent<ImageWidget>();
        var coin = host.Scene.Create("Coin");
        // Set before RotateTo: going from 350 to 30 the short way is +40 degrees, so half-way is
        // 370, which reads as 10. The long way round would read 190.
        coin.Transform.EulerAngles = new Vector3(0, 0, 350);
        var child = host.Scene.Create("Child", coin);

        widget.RectTransform!.AnchoredMoveTo(new Vector2(130, 0), 1f);
        coin.Transform.ScaleTo(2f, 1f);
        coin.Transform.RotateTo(new Vector3(0, 0, 30), 1f);  // the short way, through 0
        child.Transform.MoveLocalTo(new Vector3(0, 4, 0), 1f);
        image.ColorTo(new Color(1, 1, 1, 0), 1f);
        // Each tween lasts one second, so 30 frames put them all exactly half-way.
        host.Step(30);

        Assert.Equal(new Vector2(65, 0), widget.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector3(1.5f), coin.Transform.LocalScale);
        Assert.Equal(10f, coin.Transform.EulerAngles.Z, 3);
        Assert.Equal(2f, child.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.5f, image.Color.A, 3);
    }

    [Fact]
    public void A_delayed_tween_starts_from_where_its_target_is_when_the_delay_ends_and_completes_once()
    {
        var (host, coin) = Coin();
        int completed = 0;
        // The delay takes 30 frames and the move another 30. The coin is shifted to X 2 during the
        // delay, so frame 45 must show 3, midway between 2 and 4; a start captured at creation
        // would show 2.
        coin.Transform.MoveTo(new Vector3(4, 0, 0), 0.5f).SetDelay(0.5f).OnComplete(() => completed++);
        host.Step(15);
        coin.Transform.Position = new Vector3(2, 0, 0);
        host.Step(15);
        Assert.Equal(2f, coin.Transform.Position.X, 3);
        host.Step(15);
        Assert.Equal(3f, coin.Transform.Position.X, 3);
        host.Step(15);
        Assert.Equal((4f, 1), (coin.Transform.Position.X, completed));
        // Extra frames after the end would expose a second completion call or a finished tween
        // still held by the app.
        host.Step(5);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.App.Tweens.Count);
    }

    [Fact]
    public void An_endless_relative_turn_restarts_from_the_beginning()
    {
        var (host, coin) = Coin();
        var spin = coin.Transform.RotateTo(new Vector3(0, 360, 0), 3f, relative: true).SetLoops(-1);
        host.StepSeconds(1.5f);
        Assert.Equal(180f, coin.Transform.EulerAngles.Y, 2);
        // At 4.5 seconds the turn is 1.5 seconds into its second loop, so it reads 180 again.
        host.StepSeconds(3f);
        Assert.Equal(180f, coin.Transform.EulerAngles.Y, 2);
        host.StepSeconds(30f);
        Assert.True(spin.IsActive);
    }

    [Theory]
    [InlineData("kill")]
    [InlineData("remove")]
    [InlineData("kill all")]
    public void A_killed_tween_or_one_whose_target_is_removed_ends_silently(string how)
    {
        var (host, coin) = Coin();
        bool completed = false;
        var tween = coin.Transform.ScaleTo(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() => completed = true);
        // Five of the tween's 18 frames have run, so it is stopped in mid-flight. The second
        // stepped afterwards passes its natural end, where a tween still alive would call
        // OnComplete.
        host.Step(5);
        if (how == "kill") tween.Kill();
        else if (how == "remove") host.Scene.Remove(coin);
        else coin.Transform.KillTweens();
        host.StepSeconds(1);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(0, host.App.Tweens.Count);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        var (host, coin) = Coin();
        var probe = coin.AddComponent<Probe>();
        host.Step();
        // Stays -1 if the routine never resumes, which the frame check then reports.
        long done = -1;
        probe.Run(Fly());
        host.Step(40);
        // Started after frame 1: the tween steps in frames 2..31 and routines resume before tweens, so frame 32.
        Assert.Equal(32, done);

        // An iterator's body does not run when Fly() is called, only once the routine is advanced,
        // so the tween is created then.
        System.Collections.IEnumerator Fly()
        {
            yield return coin.Transform.MoveTo(Vector3.One, 0.5f);
            done = probe.Time.FrameCount;
        }
    }
}

/*
 * Checks the animator and the audio sources by stepping a headless host, where one step is a
 * sixtieth of a second, so clip times turn into exact step counts. The first test drives one
 * object through looping states and a one-shot clip; the second plays sounds through a backend
 * that reports no device.
 */
using Tavlimo.Engine;

namespace Tavlimo.Engine.Tests;

public class AnimatorAndAudioTests
{
    [Fact]
    public void Boolean_parameters_choose_a_looping_clip_and_a_named_clip_plays_once_then_calls_its_end()
    {
        var host = Fixture.Empty();
        var piece = host.Scene.Create("Piece");
        var sprite = piece.AddComponent<SpriteRenderer>();
        var opened = new List<string>();
        // The order of the AddState calls is the priority tested below: isDie comes before isWalk.
        var animator = piece.AddComponent<Animator>()
            .AddState("isDie", new AnimationClip("fall", 0.5f, (o, t) => o.GetComponent<SpriteRenderer>()!.PoseRotation = 90 * t / 0.5f))
            .AddState("isWalk", new AnimationClip("walk", 0.5f, (o, t) => o.GetComponent<SpriteRenderer>()!.PoseOffset = new(0, t)))
            .AddClip(new AnimationClip("quit_btn", 0.25f, (o, t) => { }) { OnEnd = o => opened.Add(o.Name) });

        host.Step();
        Assert.Null(animator.CurrentClip);
        animator.SetBool("isWalk", true);
        host.Step(6);
        Assert.Equal("walk", animator.CurrentClip);
        // Six steps are 0.1 s, and the walk clip writes its time straight into Y.
        Assert.Equal(0.1f, sprite.PoseOffset.Y, 3);
        animator.SetBool("isDie", true);   // the earlier state wins while both are set
        host.Step();
        Assert.Equal("fall", animator.CurrentClip);
        Assert.Equal(0f, sprite.PoseOffset.Y); // the walk went back to its rest pose
        // Both flags are cleared so that no looping state is left to take over when the named clip
        // ends.
        animator.SetBool("isDie", false);
        animator.SetBool("isWalk", false);

        animator.Play("quit_btn");
        // The clip lasts 0.25 s, which is 15 steps: after 14 its end must not have been called,
        // and one more calls it.
        host.Step(14);
        Assert.Empty(opened);
        host.Step();
        Assert.Equal(new[] { "Piece" }, opened);
        Assert.Null(animator.CurrentClip);
    }

    /// <summary>
    /// Every member except IsAvailable throws, so the test fails if the audio code calls the
    /// backend after learning that there is no device.
    /// </summary>
    private sealed class NoDevice : IAudioBackend
    {
        public bool IsAvailable => false;
        public int Play(AudioClip clip, float volume, bool loop) => throw new InvalidOperationException();
        public void SetVolume(int voice, float volume) => throw new InvalidOperationException();
        public void Stop(int voice) => throw new InvalidOperationException();
        public bool IsPlaying(int voice) => throw new InvalidOperationException();
        public void Update() => throw new InvalidOperationException();
    }

    [Fact]
    public void Without_a_device_sources_keep_their_state_and_the_log_says_so_once()
    {
        var host = new HeadlessHost(new AppOptions
        {
            Scenes = new SceneRegistry().Add("S", _ => { }),
            AudioBackend = new NoDevice(),
        }).Load("S");
        var clip = new AudioClip("coin", new float[4410], 44100); // 0.1 s
        var music = host.Scene.Create("Music").AddComponent<AudioSource>();
        music.Clip = clip;
        music.Loop = true;
        var effects = host.Scene.Create("Effects").AddComponent<AudioSource>();

        music.Play();
        effects.PlayOneShot(clip);
        // One second is ten times the clip's length: the looping source must still count as
        // playing, and the one-shot must have ended by elapsed time alone.
        host.Step(60);
        Assert.True(music.IsPlaying);
        Assert.False(effects.IsPlaying);
        music.Volume = 0;
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal((1, 1), (music.PlayCount, effects.PlayCount));
        // Two sounds were started, yet the message may appear only once.
        Assert.Single(host.LogLines, l => l == AudioSystem.NoDeviceMessage);
        Assert.False(host.App.Audio.IsAvailable);
    }
}

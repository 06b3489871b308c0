using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>The menu's sound manager: the music, and the capture and message sounds every scene's manager carries.</summary>
internal static class FirstSceneSound
{
    public static SceneObject Build(Scene scene)
    {
        var obj = scene.Create("SoundManager");
        var music = obj.AddComponent<AudioSource>();
        music.Clip = BoardSounds.Music;
        music.Loop = true;
        var attack = obj.AddComponent<AudioSource>();
        attack.Clip = BoardSounds.Capture;
        var message = obj.AddComponent<AudioSource>();
        message.Clip = BoardSounds.Message;
        obj.AddComponent(new SoundManager { backgroundMusic = music, AttackMusic = attack, msgMusic = message });
        return obj;
    }
}

/*
 * Puts three audio sources on one object and gives each to a SoundManager field, so they are told
 * apart by reference and not by their order.
 */
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

/// <summary>A scene's sound manager: the music, the capture sound and the message sound.</summary>
internal static class SoundManagerKit
{
    public static SceneObject Build(Scene scene)
    {
        var obj = scene.Create("SoundManager");
        var music = obj.AddComponent<AudioSource>();
        music.Clip = GameSounds.Music;
        music.Loop = true;
        var attack = obj.AddComponent<AudioSource>();
        attack.Clip = GameSounds.Capture;
        var message = obj.AddComponent<AudioSource>();
        message.Clip = GameSounds.Message;
        obj.AddComponent(new SoundManager { backgroundMusic = music, AttackMusic = attack, msgMusic = message });
        // Returned so that the lobby can add its coin sources here.
        return obj;
    }
}

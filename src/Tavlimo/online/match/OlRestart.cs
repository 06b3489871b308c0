using Tavlimo.Engine;

namespace Tavlimo.Online;

/// <summary>The emoji button: its press animation "emoji_anim" ends by opening the emoji panel.</summary>
public sealed class OlRestart : Behaviour
{
    public SceneObject? emojiPanel;

    public void restartGame() => GetComponent<Animator>()?.Play("emoji_anim");

    public void emojiButton() => emojiPanel?.SetActive(true);

    public void closeemojiButton() => emojiPanel?.SetActive(false);
}

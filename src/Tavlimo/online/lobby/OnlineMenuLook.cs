using Tavlimo.Engine;
using Tavlimo.Shell;

namespace Tavlimo.Online;

/// <summary>The online menu's page shows the online mode it was opened for: random matching or rooms for friends.</summary>
public sealed class OnlineMenuLook : Behaviour
{
    public TextWidget? heading, line;
    public ImageWidget? picture, playButton;
    public Sprite? randomPicture, friendsPicture, randomButton, friendsButton;

    protected override void OnEnabled()
    {
        bool friends = swipe_menu.checkScene == swipe_menu.PlayWithFrnds;
        if (heading != null) heading.Text = friends ? "PLAY WITH FRIENDS" : "PLAY ONLINE";
        if (line != null) line.Text = friends ? "Open a room, share its code,\nand play a friend" : "Meet a random opponent\nfor an entry fee";
        if (picture != null) picture.Sprite = friends ? friendsPicture : randomPicture;
        if (playButton != null) playButton.Sprite = friends ? friendsButton : randomButton;
    }
}

using Tavlimo.Engine;
using Tavlimo.Shell;

namespace Tavlimo.Online;

/// <summary>
/// A start straight into the lobby, as a desktop shortcut or an invitation link would make it: random matching
/// for a fee, or a friend room to join or to open. The menu takes it through its own steps, so a missing name
/// or a fee the wallet does not cover ends in the menu's usual toast or panel.
/// </summary>
public sealed record OnlineLaunch(string Mode, int Fee, string? JoinCode, bool Create)
{
    /// <summary>The launch still to be carried out in this run; the menu takes it at its start.</summary>
    public static OnlineLaunch? Pending;

    /// <summary>A friend-room launch whose name the menu accepted, for the lobby to carry out.</summary>
    public static OnlineLaunch? InLobby;

    public bool Friends => Mode == swipe_menu.PlayWithFrnds;
}

/// <summary>In the menu: opens the online page of a pending launch and confirms the stored name.</summary>
public sealed class OnlineLaunchDriver : Behaviour
{
    public splash? splashes;
    public swipe_menu? swipeMenu;
    public onlineMenuMain? onlineMenu;

    protected override void OnFirstFrame()
    {
        if (OnlineLaunch.Pending is not { } launch || onlineMenu == null || swipeMenu == null) return;
        splashes?.playGame();
        if (launch.Friends) swipeMenu.button3();
        else swipeMenu.button2();
        onlineMenu.Launch(launch);
    }
}

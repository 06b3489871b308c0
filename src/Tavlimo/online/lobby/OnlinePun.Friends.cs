using Tavlimo.Engine;
using Tavlimo.TreeDb;

namespace Tavlimo.Online;

public sealed partial class OnlinePun
{
    public SceneObject? playwithfrndpanel;

    private void StartFriends() { }

    private void ShowFriendPanelOnConnect()
    {
        if (sceneName.Length == 0) playwithfrndpanel?.SetActive(true);
    }

    private void HideFriendPanel() => playwithfrndpanel?.SetActive(false);

    private void StartCreate() { }

    public void RandomCreateBack()
    {
        if (ConfirmShown) return;
        if (sceneName is Create or Join) LeaveMsg(Shell.swipe_menu.PlayWithFrnds);
    }

    private void ChildChanged(DataSnapshot snapshot) { }

    private void matchPlayerforfrnd(RoomRecord room) { }
}

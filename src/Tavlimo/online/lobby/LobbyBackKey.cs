using Tavlimo.Engine;

namespace Tavlimo.Online;

/// <summary>Escape, the desktop's back key, in the lobby: it closes what is open, or asks before leaving.</summary>
public sealed class LobbyBackKey : Behaviour
{
    public OnlinePun? lobby;
    public SceneObject? Confirm;
    public SceneObject[] closable = Array.Empty<SceneObject>();

    protected override void OnFrame()
    {
        if (lobby == null || !Input.WasKeyPressed(Key.Escape)) return;
        if (Confirm is { ActiveSelf: true })
        {
            lobby.CancelLeave();
            return;
        }
        foreach (var panel in closable)
            if (panel.ActiveSelf)
            {
                panel.SetActive(false);
                return;
            }
        lobby.AskToLeave();
    }
}

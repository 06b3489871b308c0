using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>Removes every move marker as soon as one of them is tapped.</summary>
public sealed class ShadowCheck : Behaviour
{
    public List<SceneObject> shadows = new();

    protected override void OnFrame()
    {
        if (!Input.PointerPressed || Scene.MainCamera is not { } camera) return;
        if (Computer.ComputerPlayer.HoldsTurn(Scene, FindBehaviour<MatchController>()?.playerTurn)) return;
        var world = camera.ScreenToWorld(Input.PointerPosition);
        BoardTap(new Vector2(world.X, world.Y));
    }

    /// <summary>A tap on the board at a world point: the player's, or the computer's.</summary>
    public void BoardTap(Vector2 world)
    {
        // The pieces ignore taps while a capture's turn decision waits; the markers must outlive them.
        if (BoardPoint.TurnDecisionPending(Scene)) return;

        var hit = Scene.Physics.OverlapPoint(world);
        if (hit == null || hit.Object.Tag != "Shadows") return;

        foreach (var shadow in Scene.FindAllWithTag("Shadows", shadows)) Remove(shadow);
    }
}

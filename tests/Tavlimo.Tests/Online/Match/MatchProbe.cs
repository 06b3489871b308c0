using System.Globalization;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Online;

namespace Tavlimo.Tests.Online.Match;

/// <summary>
/// What a match test reads of one device's match scene, run inside that device (see <c>Device.Call</c>): plain
/// texts and numbers only, so the test can compare two devices.
/// </summary>
public static class MatchProbe
{
    /// <summary>The board as this device holds it: every piece on the board by name and point, sorted.</summary>
    public static string Board(HeadlessHost host) => string.Join(";",
        host.Scene.AllObjects.Where(o => o.Tag is "RedGuti" or "GreenGuti" && o.ActiveSelf)
            .Select(o => o.Name + "@" + PositionText.Format(o.Transform.Position))
            .Order(StringComparer.Ordinal));

    public static string Turn(HeadlessHost host) => Controller(host).playerTurn;

    /// <summary>Red's and green's captures, as "sc1-sc2".</summary>
    public static string Scores(HeadlessHost host)
    {
        var c = Controller(host);
        return c.sc1.ToString(CultureInfo.InvariantCulture) + "-" + c.sc2.ToString(CultureInfo.InvariantCulture);
    }

    public static string LocalSide(HeadlessHost host) => Controller(host).LocalSide;

    public static bool InPlay(HeadlessHost host) => Controller(host).InPlay;

    /// <summary>The device's room client is back in sync with the service and has nothing left to send.</summary>
    public static bool InSync(HeadlessHost host) => OLGameController.reference?.Client is { IsConnected: true, PendingWrites: 0 };

    /// <summary>Nothing walks, fights or waits for a turn decision, and the toss is over.</summary>
    public static bool Settled(HeadlessHost host) =>
        !BoardPoint.TurnDecisionPending(host.Scene)
        && host.Scene.FindAll<OLPlayerControl>().All(p => !p.go && !p.test && !p.testing)
        && !(Controller(host).tossDialog?.ActiveSelf ?? false);

    /// <summary>The countdown's parent panel ("p1" or "p2") and its seconds, or "" when none runs.</summary>
    public static string Countdown(HeadlessHost host)
    {
        var live = host.Scene.FindAllWithTag("RPB").Where(o => !o.IsRemoved).ToList();
        return string.Join(",", live.Select(o => o.Parent?.Name + ":" + o.FindChild("TextIndicator")?.GetComponent<TextWidget>()?.Text));
    }

    /// <summary>The name of the piece standing at a point, or "".</summary>
    public static string PieceAt(HeadlessHost host, float x, float y) =>
        host.Scene.AllObjects.FirstOrDefault(o => o.Tag is "RedGuti" or "GreenGuti" && o.ActiveSelf
            && System.Numerics.Vector2.Distance(new(o.Transform.Position.X, o.Transform.Position.Y), new(x, y)) < 0.02f)?.Name ?? "";

    /// <summary>Whether the named piece has started (and not ended) a walk on this device.</summary>
    public static bool Walking(HeadlessHost host, string piece) => host.Find<OLPlayerControl>(piece).go;

    public static int Coins(HeadlessHost host) => Tavlimo.Economy.GameData.Coins;

    public static bool SpriteFlipped(HeadlessHost host, string piece) =>
        host.Find(piece).GetComponent<SpriteRenderer>() is { FlipY: true };

    public static float CameraTurn(HeadlessHost host) => host.Scene.MainCamera!.Object.Transform.LocalEulerAngles.Z;

    private static OLGameController Controller(HeadlessHost host) =>
        host.FindBehaviour<OLGameController>() ?? throw new InvalidOperationException("no online match in " + host.Scene.Name);
}

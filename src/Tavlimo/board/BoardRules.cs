using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Board;

/// <summary>
/// What the board points and pieces of both offline variants judge alike: the position match, whose a piece
/// is, a free point, the move markers, and the hits of the line checks.
/// </summary>
public static class BoardRules
{
    /// <summary>The position match of board play: equal to within float noise.</summary>
    public static bool Matches(Vector3 a, Vector3 b)
    {
        var d = a - b;
        return d.LengthSquared() < 9.9999994e-11f || d.Length() == 0f;
    }

    /// <summary>A piece of the side to move.</summary>
    public static bool IsOwnPiece(SceneObject obj, string? playerTurn) =>
        (obj.Tag == "RedGuti" && playerTurn == "Red") || (obj.Tag == "GreenGuti" && playerTurn == "Green");

    /// <summary>A piece of the side not to move.</summary>
    public static bool IsEnemyPiece(SceneObject obj, string? playerTurn) =>
        (obj.Tag == "RedGuti" && playerTurn == "Green") || (obj.Tag == "GreenGuti" && playerTurn == "Red");

    /// <summary>
    /// Places a marker of the piece's side on the point: a plain one keeps the template's copy name, a capture
    /// one is renamed "Khai…". A piece of neither side gets none.
    /// </summary>
    internal static SceneObject? PlaceMarker(Behaviour host, Template? red, Template? green, string pieceTag,
        SceneObject point, bool capture)
    {
        var (template, captureName) = pieceTag switch
        {
            "RedGuti" => (red, "KhaiRedShadow"),
            "GreenGuti" => (green, "KhaiGreenShadow"),
            _ => (null, ""),
        };
        if (template == null) return null;
        var marker = host.Copy(template, point.Transform.Position);
        if (capture) marker.Name = captureName;
        return marker;
    }

    /// <summary>All hits of a line between the two objects' positions on the board's plane, from the start, put into <paramref name="into"/>.</summary>
    internal static List<Hit> LineHits(Scene scene, SceneObject start, SceneObject end, List<Hit> into) =>
        scene.Physics.LineCastAll(Flat(start), Flat(end), into);

    /// <summary>
    /// A hit that does not spoil a fresh selection's marker: the piece or the marker itself, an enemy piece, or an
    /// object that is gone at the end of this frame.
    /// </summary>
    internal static bool IsHarmless(SceneObject hit, SceneObject start, SceneObject end, string? playerTurn) =>
        hit.Name == start.Name || hit.Name == end.Name || IsEnemyPiece(hit, playerTurn) || hit.IsRemoved;

    /// <summary>
    /// The chain check's hits with repeated names taken out. After a removal the index moves on, so the hit
    /// that slides into the removed one's place is not compared again.
    /// </summary>
    internal static List<Hit> WithoutRepeatedNames(List<Hit> list)
    {
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                if (list[i].Collider.Object.Name == list[j].Collider.Object.Name) list.RemoveAt(j);
        return list;
    }

    private static Vector2 Flat(SceneObject obj)
    {
        var p = obj.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}

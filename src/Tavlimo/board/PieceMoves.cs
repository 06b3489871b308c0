using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Board;

/// <summary>
/// The steps that the pieces of both offline variants take alike: the walk, the stored selection and marker,
/// the start and the end of a fight, and the line of the last move.
/// </summary>
internal static class PieceMoves
{
    public static readonly Vector3 FacingLeft = new(0, 180, 0);

    /// <summary>0.05 world units a frame, whatever the frame time.</summary>
    private const float Step = 0.05f;

    /// <summary>Faces a walker by the stored selection and marker: left when the marker is not to the right.</summary>
    public static void FaceByStoredMove(SceneObject player, Preferences prefs)
    {
        float fromX = prefs.GetFloat("PlayerX");
        float toX = prefs.GetFloat("ShadowX");
        player.Transform.LocalEulerAngles = fromX >= toX ? FacingLeft : Vector3.Zero;
    }

    /// <summary>One frame of a walk: step toward the target, animate. True once the walker stands exactly on the target.</summary>
    public static bool WalkStep(SceneObject player, Vector3 target)
    {
        var position = player.Transform.Position;
        float distanceSquared = Vector3.DistanceSquared(position, target);
        if (distanceSquared == 0f || distanceSquared <= 0.0025000002f)
            player.Transform.Position = target;
        else
            player.Transform.Position = position + (target - position) / MathF.Sqrt(distanceSquared) * Step;

        AnimatorOf(player)?.SetBool("isWalk", true);
        return Vector3.Distance(player.Transform.Position, target) == 0f;
    }

    /// <summary>Stores the selected piece under "lastPlayer", "PlayerX", "PlayerY", "PlayerZ"; hands back its position.</summary>
    public static Vector3 StoreSelection(Preferences prefs, SceneObject piece)
    {
        prefs.SetString("lastPlayer", piece.Name);
        var position = piece.Transform.Position;
        prefs.SetFloat("PlayerX", position.X);
        prefs.SetFloat("PlayerY", position.Y);
        prefs.SetFloat("PlayerZ", position.Z);
        return position;
    }

    /// <summary>Stores a tapped marker's position under "ShadowX", "ShadowY", "ShadowZ".</summary>
    public static void StoreMarker(Preferences prefs, Vector3 position)
    {
        prefs.SetFloat("ShadowX", position.X);
        prefs.SetFloat("ShadowY", position.Y);
        prefs.SetFloat("ShadowZ", position.Z);
    }

    public static bool AnyOpen(params ReadOnlySpan<SceneObject?> dialogs)
    {
        // Every piece asks every frame: a span and a plain loop allocate nothing.
        foreach (var d in dialogs)
            if (d != null && d.ActiveSelf) return true;
        return false;
    }

    /// <summary>
    /// Which piece a contact captures: "red" or "green", or null when the contact is no capture. The tests run in
    /// this order so that a piece never selected never reads its empty walker.
    /// </summary>
    public static string? CaptureOf(SceneObject other, string playerTurn, SceneObject? player, bool test)
    {
        if (other.Tag == "RedGuti" && playerTurn == "Green" && player?.Tag == "GreenGuti" && !test) return "red";
        if (other.Tag == "GreenGuti" && playerTurn == "Red" && player?.Tag == "RedGuti" && !test) return "green";
        return null;
    }

    /// <summary>The blow of a fight: both turn to face each other and animate, the sound plays, the blood shows.</summary>
    public static SceneObject? Strike(Behaviour host, SceneObject capturer, SceneObject obj, Template? bloodTemplate,
        SoundManager? soundManager)
    {
        capturer.Transform.LocalEulerAngles = Vector3.Zero;
        obj.Transform.LocalEulerAngles = FacingLeft;
        AnimatorOf(capturer)?.SetBool("isWalk", false);
        AnimatorOf(capturer)?.SetBool("isAttack", true);
        AnimatorOf(obj)?.SetBool("isDie", true);
        soundManager?.PlayRandomDestroyNoise();
        var at = obj.Transform.Position;
        return bloodTemplate != null ? host.Copy(bloodTemplate, new Vector3(at.X, at.Y + 0.3f, at.Z)) : null;
    }

    /// <summary>The end of a fight: the taken piece leaves the board for the parking place, the capturer walks on.</summary>
    public static void Settle(Behaviour host, SceneObject capturer, SceneObject obj, SceneObject? blood, SceneObject? parking)
    {
        obj.SetActive(false);
        AnimatorOf(capturer)?.SetBool("isWalk", true);
        AnimatorOf(capturer)?.SetBool("isAttack", false);
        AnimatorOf(obj)?.SetBool("isDie", false);
        if (blood != null) host.Remove(blood);
        if (parking != null) obj.Transform.Position = parking.Transform.Position;
    }

    /// <summary>A new "Line" from the stored selection to the stored marker.</summary>
    public static LineRenderer DrawDirection(Scene scene, Preferences prefs, LineMaterial mat)
    {
        var lineRenderer = scene.Create("Line").AddComponent<LineRenderer>();
        lineRenderer.Material = mat;
        lineRenderer.Color = mat.Color;
        lineRenderer.StartWidth = 0.1f;
        lineRenderer.EndWidth = 0.1f;
        lineRenderer.UseWorldSpace = true;
        lineRenderer.SetPosition(0, new Vector3(prefs.GetFloat("PlayerX"), prefs.GetFloat("PlayerY"), prefs.GetFloat("PlayerZ")));
        lineRenderer.SetPosition(1, new Vector3(prefs.GetFloat("ShadowX"), prefs.GetFloat("ShadowY"), prefs.GetFloat("ShadowZ")));
        return lineRenderer;
    }

    private static Animator? AnimatorOf(SceneObject obj) => obj.GetComponent<Animator>();
}

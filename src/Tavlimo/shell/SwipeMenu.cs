using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// Sits on the mode list's content: snaps the list's scroll bar to the nearest page once the pointer is up and
/// scales the centred page up, the others down.
/// </summary>
public sealed class SwipeMenu : Behaviour
{
    /// <summary>An object with the list's scroll bar among its children.</summary>
    public SceneObject? Scrollbar_;

    /// <summary>The last scroll bar value read while the pointer was down.</summary>
    public float Scorll_Pos;

    /// <summary>The page positions on the scroll bar (0 for the first page, 1 for the last).</summary>
    public float[] pos = Array.Empty<float>();

    private static readonly Vector2 Centred = new(1f, 1f);
    private static readonly Vector2 Aside = new(0.8f, 0.8f);

    protected override void OnFrame()
    {
        var pages = Object.Children;
        int n = pages.Count;
        if (n < 2) return;
        var bar = Scrollbar_?.GetComponentInChildren<Scrollbar>();
        if (bar == null) return;

        pos = new float[n];
        float distance = 1f / (n - 1);
        for (int i = 0; i < n; i++) pos[i] = distance * i;

        if (Input.PointerHeld)
        {
            Scorll_Pos = bar.Value;
        }
        else
        {
            for (int i = 0; i < n; i++)
                if (InWindow(i, distance)) bar.Value += (pos[i] - bar.Value) * 0.1f;
        }

        for (int i = 0; i < n; i++)
        {
            if (!InWindow(i, distance)) continue;
            ScaleTowards(pages[i].Transform, Centred);
            for (int a = 0; a < n; a++)
                if (a != i) ScaleTowards(pages[a].Transform, Aside);
        }
    }

    private bool InWindow(int i, float distance) =>
        Scorll_Pos < pos[i] + distance / 2 && Scorll_Pos > pos[i] - distance / 2;

    // The depth scale stays 1: a flat scale would leave the page's transform without an inverse, and taps
    // on its button would miss.
    private static void ScaleTowards(Transform page, Vector2 target)
    {
        var s = new Vector2(page.LocalScale.X, page.LocalScale.Y);
        var next = s + (target - s) * 0.1f;
        page.LocalScale = new Vector3(next, 1f);
    }
}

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

    /// <summary>The page last centred in this run: a return to the menu shows it again.</summary>
    public static int lastPage;

    /// <summary>Of a page's width, what a drag must cover to turn the page (less is a tap that went astray).</summary>
    public const float TurningDrag = 0.08f;

    private static readonly Vector2 Centred = new(1f, 1f);
    private static readonly Vector2 Aside = new(0.8f, 0.8f);
    private int _pressPage = -1;
    private int _goTo = -1;

    /// <summary>Glides to a page (a click on its dot).</summary>
    public void GoToPage(int page) => _goTo = page;

    protected override void OnFirstFrame()
    {
        int n = Object.Children.Count;
        if (n < 2 || lastPage <= 0 || Scrollbar_?.GetComponentInChildren<Scrollbar>(includeInactive: true) is not { } bar) return;
        int page = Math.Min(lastPage, n - 1);
        bar.Value = Scorll_Pos = page / (float)(n - 1);
        _restoring = true;
        for (int i = 0; i < n; i++)
            Object.Children[i].Transform.LocalScale = new Vector3(i == page ? Centred : Aside, 1f);
    }

    // The list's content is laid out by its first frame: the restored page is set again then, with no glide.
    private bool _restoring;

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

        if (_restoring)
        {
            bar.Value = Scorll_Pos;
            _restoring = false;
        }
        if (Input.PointerPressed) _pressPage = Nearest(bar.Value, distance, n);
        if (Input.PointerHeld)
        {
            Scorll_Pos = bar.Value;
        }
        else
        {
            int target = -1;
            // A drag that moved the list at all turns one page that way, rather than snapping back.
            if (Input.PointerReleased && _pressPage >= 0)
            {
                float moved = bar.Value - pos[_pressPage];
                if (Math.Abs(moved) > distance * TurningDrag && Math.Abs(moved) < distance * 1.5f)
                    target = _pressPage + Math.Sign(moved);
            }
            if (Input.PointerReleased) _pressPage = -1;
            int step = Step();
            if (step != 0) target = Nearest(Scorll_Pos, distance, n) + step;
            if (_goTo >= 0) target = _goTo;
            _goTo = -1;
            if (target >= 0 || step != 0) Scorll_Pos = pos[Math.Clamp(target, 0, n - 1)];

            for (int i = 0; i < n; i++)
                if (InWindow(i, distance)) bar.Value += (pos[i] - bar.Value) * 0.1f;
        }
        lastPage = Nearest(Scorll_Pos, distance, n);

        for (int i = 0; i < n; i++)
        {
            if (!InWindow(i, distance)) continue;
            ScaleTowards(pages[i].Transform, Centred);
            for (int a = 0; a < n; a++)
                if (a != i) ScaleTowards(pages[a].Transform, Aside);
        }
    }

    /// <summary>The wheel and the arrow keys turn one page, while no dialog is open and nothing takes typing.</summary>
    private int Step()
    {
        if (DialogKeys.TopMost(Scene) != null || App.Ui.Focused != null) return 0;
        int step = Input.Scroll < 0 ? 1 : Input.Scroll > 0 ? -1 : 0;
        if (Input.WasKeyPressed(Key.Right)) step = 1;
        if (Input.WasKeyPressed(Key.Left)) step = -1;
        return step;
    }

    private static int Nearest(float value, float distance, int n) => Math.Clamp((int)MathF.Round(value / distance), 0, n - 1);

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

using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>
/// Marks a dialog, panel or tray for the desktop's keys: Escape presses its way back (<see cref="Back"/>), Enter
/// its confirming button (<see cref="Confirm"/>), Tab moves to its next text field. Only the top-most open one
/// answers: the one drawn last (the highest canvas, then the latest in the tree).
/// </summary>
public sealed class DialogKeys : Component
{
    /// <summary>The button that closes it: its close, no or back button.</summary>
    public Button? Back;

    /// <summary>Closes it when there is no button for that (a tray that a tap beside it closes).</summary>
    public Action? BackAction;

    /// <summary>The button that Enter presses; none: Enter does nothing here.</summary>
    public Button? Confirm;

    /// <summary>The open marked object drawn on top, or null when none is open.</summary>
    public static DialogKeys? TopMost(Scene scene)
    {
        DialogKeys? best = null;
        List<int>? bestKey = null;
        foreach (var o in scene.AllObjects)
        {
            if (!o.ActiveInHierarchy || o.IsGone) continue;
            var keys = o.GetComponent<DialogKeys>();
            if (keys == null) continue;
            var key = DrawKey(o);
            if (bestKey == null || Compare(key, bestKey) > 0)
            {
                best = keys;
                bestKey = key;
            }
        }
        return best;
    }

    /// <summary>Goes back out of it. A back button that cannot be used now (the wheel turning) does nothing.</summary>
    public void GoBack()
    {
        if (Back != null)
        {
            if (Back.Object.ActiveInHierarchy) Back.Click();
            return;
        }
        BackAction?.Invoke();
    }

    /// <summary>Presses the confirming button when it can be used.</summary>
    public void PressConfirm()
    {
        if (Confirm != null && Confirm.Object.ActiveInHierarchy) Confirm.Click();
    }

    /// <summary>Moves the typing to the next text field of the dialog (from the last to the first).</summary>
    public void FocusNextField(bool backwards)
    {
        var fields = Object.GetComponentsInChildren<InputField>().Where(f => f.Interactable).ToList();
        if (fields.Count == 0) return;
        int at = fields.FindIndex(f => f.IsFocused);
        int next = at < 0 ? (backwards ? fields.Count - 1 : 0) : (at + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        fields[next].Focus();
    }

    /// <summary>Handles this frame's Enter and Tab for the top-most dialog; Escape is the back-key watcher's.</summary>
    public static void HandleTyping(Scene scene, InputState input)
    {
        bool enter = input.WasKeyPressed(Key.Enter), tab = input.WasKeyPressed(Key.Tab);
        if (!enter && !tab) return;
        var top = TopMost(scene);
        if (top == null) return;
        if (tab)
        {
            top.FocusNextField(input.ShiftHeld);
            input.TakeKey(Key.Tab);
        }
        if (enter && top.Confirm != null)
        {
            top.PressConfirm();
            input.TakeKey(Key.Enter);
        }
    }

    // Canvas order first, then the path of sibling indices from the root: later in the tree is drawn later.
    private static List<int> DrawKey(SceneObject o)
    {
        var path = new List<int>();
        for (var at = o; at != null; at = at.Parent) path.Add(at.SiblingIndex);
        path.Reverse();
        var canvas = o.GetComponentInParent<Canvas>();
        path.Insert(0, canvas?.SortingOrder ?? int.MinValue);
        return path;
    }

    private static int Compare(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}

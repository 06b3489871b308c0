/*
 * Sets its own panel's anchors from the screen's safe area, leaving them untouched when the screen
 * has no size.
 */
using System.Numerics;
using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>Fits its panel to the screen's safe area once, when created.</summary>
public sealed class SafeArea : Behaviour
{
    public RectTransform? Panel;
    public RectF Area;
    public Vector2 anchorMin, anchorMax;

    protected override void OnCreated()
    {
        Panel = Object.RectTransform;
        var screen = App.Screen;
        if (Panel == null || screen.Width <= 0 || screen.Height <= 0) return;
        Area = screen.SafeArea;
        var size = new Vector2(screen.Width, screen.Height);
        // Anchors are fractions of the screen: a bottom edge at 100 of 2000 gives 0.05.
        anchorMin = Area.Min / size;
        anchorMax = Area.Max / size;
        Panel.AnchorMin = anchorMin;
        Panel.AnchorMax = anchorMax;
    }
}

using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>Shows where <see cref="current"/> lies between <see cref="minimum"/> and <see cref="maximum"/> as a radial fill.</summary>
public sealed class RadialProgress : Behaviour
{
    public int minimum;
    public int maximum = 100;
    public int current;
    public ImageWidget? mask;
    public ImageWidget? fill;
    public Color color = Color.White;

    protected override void OnFrame()
    {
        if (mask != null && maximum != minimum)
        {
            float amount = (float)(current - minimum) / (maximum - minimum);
            mask.FillAmount = Math.Clamp(amount, 0f, 1f);
        }
        if (fill != null) fill.Color = color;
    }
}

using System.Numerics;

namespace Tavlimo.Engine;

/// <summary>Draws a polyline through its positions (world space unless <see cref="UseWorldSpace"/> is false).</summary>
public sealed class LineRenderer : Component, IColored
{
    public List<Vector3> Positions { get; } = new();
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>What the line is drawn with (a colour, optionally a texture), named as the scene calls it.</summary>
    public LineMaterial? Material { get; set; }
    public int SortingOrder { get; set; }

    public int PositionCount => Positions.Count;
    public void SetPosition(int index, Vector3 p)
    {
        while (Positions.Count <= index) Positions.Add(Vector3.Zero);
        Positions[index] = p;
    }
}

/// <summary>A named look for lines.</summary>
public sealed record LineMaterial(string Name, Color Color);

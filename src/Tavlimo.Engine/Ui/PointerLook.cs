namespace Tavlimo.Engine;

/// <summary>The pointer's shape the UI asks for.</summary>
public enum PointerLook
{
    Arrow,
    /// <summary>Over a button or toggle that can be clicked.</summary>
    Hand,
    /// <summary>Over a text field.</summary>
    Text,
}

/*
 * Carries one preference as a type tag plus three slots; each Of overload fills its own slot and
 * fixes the others at null or zero.
 */
namespace Tavlimo.Engine;

/// <summary>One stored value with its type.</summary>
public readonly record struct PreferenceValue(PreferenceType Type, string? Text, int Int, float Float)
{
    public static PreferenceValue Of(string text) => new(PreferenceType.String, text, 0, 0);
    public static PreferenceValue Of(int value) => new(PreferenceType.Int, null, value, 0);
    public static PreferenceValue Of(float value) => new(PreferenceType.Float, null, 0, value);
}

public enum PreferenceType { String, Int, Float }

namespace Tavlimo.Engine;

/// <summary>An on/off switch; a click flips <see cref="IsOn"/>. Its <see cref="Checkmark"/> shows while on.</summary>
public sealed class Toggle : Component
{
    /// <summary>The value; setting it directly raises no event (builders use it), <see cref="Set"/> does.</summary>
    public bool IsOn { get; set; }
    public Graphic? Checkmark { get; set; }
    public bool Interactable { get; set; } = true;
    public event Action<bool>? OnValueChanged;

    /// <summary>Sets the value and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public void Set(bool on)
    {
        if (IsOn == on) return;
        IsOn = on;
        OnValueChanged?.Invoke(on);
    }

    /// <summary>What a click does: flips the value when interactable.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) Set(!IsOn);
    }
}

/*
 * Tracks the enabled toggles that name it as their group; when one turns on it reports through
 * NotifyOn, which turns the others off.
 */
namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    [NotCopied] private readonly List<Toggle> _toggles = [];

    /// <summary>May every toggle be off.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => _toggles.Contains(t) && _toggles.All(x => x == t || !x.IsOn);

    internal void NotifyOn(Toggle on)
    {
        // Walks a copy because the listeners that TurnOffByGroup runs may register or unregister
        // toggles.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn)
                t.TurnOffByGroup();
    }

    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        // Without this, Toggle.Set would refuse to turn off the last one on.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = allow;
    }
}

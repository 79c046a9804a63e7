using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>Toggles of which at most one is on; with <see cref="AllowSwitchOff"/> off, the one on cannot be turned off by clicking it.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> mToggles = [];

    [field: SerializeField]
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => mToggles;

    public bool AnyTogglesOn()
    {
        foreach (var toggle in mToggles)
        {
            if (toggle.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    internal void Register(Toggle toggle)
    {
        if (!mToggles.Contains(toggle))
        {
            mToggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => mToggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (var other in mToggles)
        {
            if (!ReferenceEquals(other, toggle) && other.IsOn)
            {
                return false;
            }
        }

        return true;
    }

    internal void NotifyToggleOn(Toggle toggle)
    {
        // Copy: turning others off may change the list through their listeners.
        foreach (var other in mToggles.ToArray())
        {
            if (!ReferenceEquals(other, toggle) && other.IsOn)
            {
                var allow = AllowSwitchOff;
                AllowSwitchOff = true;
                other.IsOn = false;
                AllowSwitchOff = allow;
            }
        }
    }
}

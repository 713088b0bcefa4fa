using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.UI;

/// <summary>A handler a button calls when clicked: a method by name on a component of a target object, with an optional integer.</summary>
public sealed record ButtonBinding(GameObject Target, string ComponentType, string Method, int? Argument);

/// <summary>
/// A clickable button. It reacts only while its object is active, the component is enabled and it is
/// interactable; a click is a press and a release on the same button.
/// </summary>
public sealed class Button : Component
{
    private readonly List<ButtonBinding> _onClick = new();

    /// <summary>The selectable state: a non-interactable button shows dimmed and ignores clicks.</summary>
    public bool interactable { get; set; } = true;

    public IReadOnlyList<ButtonBinding> OnClick => _onClick;

    /// <summary>Whether the picture greys out while the button is off (room fittings that are pressed keep their colours).</summary>
    public bool showDisabled { get; set; } = true;

    /// <summary>Set while a press that began on this button is held (drawn pressed).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a click would be accepted now.</summary>
    public bool CanClick => isActiveAndEnabled && interactable;

    public void AddBinding(ButtonBinding binding) => _onClick.Add(binding);

    /// <summary>Runs the bound handlers, as a click does.</summary>
    public void Click()
    {
        foreach (var b in _onClick)
        {
            World.InvokeBinding(b);
        }
    }
}

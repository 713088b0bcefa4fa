namespace RoboTidy.Platform.Input;

/// <summary>
/// Which keys and gamepad buttons give each of the player's actions: two keys and one pad button an action, any of
/// them unset. The arrow keys and the D-pad always move the focus, and Alt+Enter is always the fullscreen key, so
/// those cannot be bound. No key or button gives two actions; a binding that would is refused, naming the action
/// that has it. Immutable: a change makes new bindings.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>Keys an action can have.</summary>
    public const int KeySlots = 2;

    /// <summary>The actions a player can bind, in the order the controls page lists them.</summary>
    public static readonly IReadOnlyList<ShellAction> Rebindable =
    [
        ShellAction.Pause, ShellAction.Back, ShellAction.Mute, ShellAction.Fullscreen, ShellAction.FastForward,
        ShellAction.FocusNext, ShellAction.FocusPrevious, ShellAction.Press,
    ];

    /// <summary>Pad buttons by their names in settings and automation.</summary>
    public static readonly IReadOnlyList<(PadButton Button, string Name)> PadNames =
    [
        (PadButton.A, "a"), (PadButton.B, "b"), (PadButton.X, "x"), (PadButton.Y, "y"), (PadButton.Start, "start"),
        (PadButton.Select, "select"), (PadButton.LeftShoulder, "lb"), (PadButton.RightShoulder, "rb"),
        (PadButton.Up, "up"), (PadButton.Down, "down"), (PadButton.Left, "left"), (PadButton.Right, "right"),
    ];

    private static readonly int Actions = Enum.GetValues<ShellAction>().Length;

    private readonly KeyChord?[] _keys;
    private readonly PadButton?[] _pads;

    private ControlBindings(KeyChord?[] keys, PadButton?[] pads)
    {
        _keys = keys;
        _pads = pads;
    }

    /// <summary>No key or button bound to anything (but the arrows, the D-pad and Alt+Enter, which always act).</summary>
    public static ControlBindings None { get; } = new(new KeyChord?[Actions * KeySlots], new PadButton?[Actions]);

    /// <summary>
    /// The bindings a new player has: Escape (or B) is back, P (or Start) pauses, M mutes, F11 is fullscreen, F (or X,
    /// held) hurries the robot, Tab and Shift+Tab (or the shoulder buttons) move the focus, Enter or Space (or A) press.
    /// </summary>
    public static ControlBindings Defaults { get; } = new ControlBindings(new KeyChord?[Actions * KeySlots], new PadButton?[Actions])
        .Set(ShellAction.Pause, new KeyChord(Key.P), null, PadButton.Start)
        .Set(ShellAction.Back, new KeyChord(Key.Escape), null, PadButton.B)
        .Set(ShellAction.Mute, new KeyChord(Key.M), null, null)
        .Set(ShellAction.Fullscreen, new KeyChord(Key.F11), null, null)
        .Set(ShellAction.FastForward, new KeyChord(Key.F), null, PadButton.X)
        .Set(ShellAction.FocusNext, new KeyChord(Key.Tab), null, PadButton.RightShoulder)
        .Set(ShellAction.FocusPrevious, new KeyChord(Key.Tab, Shift: true), null, PadButton.LeftShoulder)
        .Set(ShellAction.Press, new KeyChord(Key.Enter), new KeyChord(Key.Space), PadButton.A);

    /// <summary>An action's name in settings: "pause", "fast_forward", "focus_previous".</summary>
    public static string NameOf(ShellAction action) => action switch
    {
        ShellAction.FastForward => "fast_forward",
        ShellAction.FocusNext => "focus_next",
        ShellAction.FocusPrevious => "focus_previous",
        _ => action.ToString().ToLowerInvariant(),
    };

    /// <summary>A pad button's name in settings and automation ("a", "start", "lb"), or null for no button.</summary>
    public static string NameOf(PadButton button)
    {
        foreach (var (b, name) in PadNames)
        {
            if (b == button)
            {
                return name;
            }
        }

        return button.ToString().ToLowerInvariant();
    }

    /// <summary>The pad button of a name (any case), or null.</summary>
    public static PadButton? PadNamed(string name)
    {
        foreach (var (b, n) in PadNames)
        {
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>A pad button as the pad in hand shows it.</summary>
    public static string Label(PadButton button, PadStyle style) => (button, style) switch
    {
        (PadButton.A, PadStyle.Shapes) => "Cross",
        (PadButton.B, PadStyle.Shapes) => "Circle",
        (PadButton.X, PadStyle.Shapes) => "Square",
        (PadButton.Y, PadStyle.Shapes) => "Triangle",
        (PadButton.A, PadStyle.SwappedLetters) => "B",
        (PadButton.B, PadStyle.SwappedLetters) => "A",
        (PadButton.X, PadStyle.SwappedLetters) => "Y",
        (PadButton.Y, PadStyle.SwappedLetters) => "X",
        (PadButton.Start, PadStyle.Shapes) => "Options",
        (PadButton.Select, PadStyle.Shapes) => "Share",
        (PadButton.LeftShoulder, PadStyle.Shapes) => "L1",
        (PadButton.RightShoulder, PadStyle.Shapes) => "R1",
        (PadButton.LeftShoulder, PadStyle.SwappedLetters) => "L",
        (PadButton.RightShoulder, PadStyle.SwappedLetters) => "R",
        (PadButton.Start, PadStyle.SwappedLetters) => "+",
        (PadButton.Select, PadStyle.SwappedLetters) => "-",
        (PadButton.LeftShoulder, _) => "LB",
        (PadButton.RightShoulder, _) => "RB",
        (PadButton.Select, _) => "Back",
        (PadButton.Up or PadButton.Down or PadButton.Left or PadButton.Right, _) => "D-pad " + button.ToString().ToLowerInvariant(),
        _ => button.ToString(),
    };

    /// <summary>Why a key cannot be bound (it moves the focus, or only changes other keys), or null when it can.</summary>
    public static string? WhyNot(KeyChord chord) => chord.Key switch
    {
        Key.Up or Key.Down or Key.Left or Key.Right => "the arrow keys move the focus",
        Key.Shift or Key.Alt or Key.Control => $"{KeyChord.KeyLabel(chord.Key)} is only held with other keys",
        _ => null,
    };

    /// <summary>Why a pad button cannot be bound, or null when it can.</summary>
    public static string? WhyNot(PadButton button) =>
        button is PadButton.Up or PadButton.Down or PadButton.Left or PadButton.Right ? "the D-pad moves the focus" : null;

    public KeyChord? KeyOf(ShellAction action, int slot) => _keys[Slot(action, slot)];

    public PadButton? PadOf(ShellAction action) => _pads[(int)action];

    /// <summary>The action a key gives with Shift and Alt as they are held now.</summary>
    public ShellAction ForKey(Key key, bool shift, bool alt)
    {
        switch (key)
        {
            case Key.Up:
                return ShellAction.Up;
            case Key.Down:
                return ShellAction.Down;
            case Key.Left:
                return ShellAction.Left;
            case Key.Right:
                return ShellAction.Right;
            case Key.Enter when alt:
                return ShellAction.Fullscreen;
        }

        // The chord as pressed first; else the key alone, so that Shift held with a key bound without it still counts.
        var exact = Holder(new KeyChord(key, shift));
        return exact != ShellAction.None || !shift ? exact : Holder(new KeyChord(key));
    }

    /// <summary>The action a pad button gives.</summary>
    public ShellAction ForPad(PadButton button) => button switch
    {
        PadButton.Up => ShellAction.Up,
        PadButton.Down => ShellAction.Down,
        PadButton.Left => ShellAction.Left,
        PadButton.Right => ShellAction.Right,
        _ => HolderOf(button),
    };

    /// <summary>The action that has this key, or None.</summary>
    public ShellAction Holder(KeyChord chord)
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] == chord)
            {
                return (ShellAction)(i / KeySlots);
            }
        }

        return ShellAction.None;
    }

    /// <summary>The action that has this pad button, or None.</summary>
    public ShellAction HolderOf(PadButton button)
    {
        for (var i = 0; i < _pads.Length; i++)
        {
            if (_pads[i] == button)
            {
                return (ShellAction)i;
            }
        }

        return ShellAction.None;
    }

    /// <summary>
    /// The bindings with a key in an action's slot (null clears it), or a sentence saying why not: the key cannot be
    /// bound, or another action has it.
    /// </summary>
    public (ControlBindings? Bindings, string? Refusal) WithKey(ShellAction action, int slot, KeyChord? chord)
    {
        if (chord is { } c)
        {
            if (WhyNot(c) is { } why)
            {
                return (null, $"{c.Label} cannot be bound: {why}");
            }

            var holder = Holder(c);
            if (holder != ShellAction.None && holder != action)
            {
                return (null, $"{c.Label} is already {Describe(holder)}");
            }
        }

        var keys = (KeyChord?[])_keys.Clone();
        for (var s = 0; s < KeySlots; s++)
        {
            if (chord is not null && keys[Slot(action, s)] == chord)
            {
                keys[Slot(action, s)] = null; // the same key in the action's other slot moves to this one
            }
        }

        keys[Slot(action, slot)] = chord;
        return (new ControlBindings(keys, _pads), null);
    }

    /// <summary>The bindings with a pad button for an action (null clears it), or a sentence saying why not.</summary>
    public (ControlBindings? Bindings, string? Refusal) WithPad(ShellAction action, PadButton? button, PadStyle style = PadStyle.Letters)
    {
        if (button is { } b)
        {
            if (WhyNot(b) is { } why)
            {
                return (null, $"{Label(b, style)} cannot be bound: {why}");
            }

            var holder = HolderOf(b);
            if (holder != ShellAction.None && holder != action)
            {
                return (null, $"{Label(b, style)} is already {Describe(holder)}");
            }
        }

        var pads = (PadButton?[])_pads.Clone();
        pads[(int)action] = button;
        return (new ControlBindings(_keys, pads), null);
    }

    /// <summary>What an action does, in the words of a refusal ("already fast-forward").</summary>
    public static string Describe(ShellAction action) => action switch
    {
        ShellAction.FastForward => "fast-forward",
        ShellAction.FocusNext => "focus next",
        ShellAction.FocusPrevious => "focus previous",
        _ => action.ToString().ToLowerInvariant(),
    };

    private static int Slot(ShellAction action, int slot) =>
        slot is >= 0 and < KeySlots ? ((int)action * KeySlots) + slot : throw new ArgumentOutOfRangeException(nameof(slot));

    private ControlBindings Set(ShellAction action, KeyChord? first, KeyChord? second, PadButton? pad)
    {
        _keys[Slot(action, 0)] = first;
        _keys[Slot(action, 1)] = second;
        _pads[(int)action] = pad;
        return this;
    }
}

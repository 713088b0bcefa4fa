using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game;

/// <summary>
/// The player's control bindings as settings: for each action its two keys and its pad button ("pause_key",
/// "pause_key2", "pause_pad"; "none" for nothing), so that settings.json and automation name them ("escape",
/// "shift+tab", "start"). The shell's bindings are read from them, and the controls page writes them.
/// </summary>
public static class ControlSettings
{
    /// <summary>The name of no key or button.</summary>
    public const string Nothing = "none";

    private static readonly string[] KeyChoices = BuildKeyChoices();

    private static readonly string[] PadChoices =
        [Nothing, .. ControlBindings.PadNames.Where(p => ControlBindings.WhyNot(p.Button) is null).Select(p => p.Name)];

    private static readonly (ShellAction Action, UserSetting[] Keys, UserSetting Pad)[] Table = ControlBindings.Rebindable
        .Select(a => (a, Enumerable.Range(0, ControlBindings.KeySlots).Select(slot => KeySetting(a, slot)).ToArray(), PadSetting(a)))
        .ToArray();

    /// <summary>Every control setting, action by action.</summary>
    public static readonly IReadOnlyList<UserSetting> All = Table.SelectMany(t => t.Keys.Append(t.Pad)).ToArray();

    /// <summary>The setting of an action's key slot.</summary>
    public static UserSetting KeyOf(ShellAction action, int slot) => Row(action).Keys[slot];

    /// <summary>The setting of an action's pad button.</summary>
    public static UserSetting PadOf(ShellAction action) => Row(action).Pad;

    /// <summary>
    /// The bindings the settings give. A key or button a hand-edited file gives two actions, or one that cannot be
    /// bound, is left unset where it comes second, with one log line naming the setting.
    /// </summary>
    public static ControlBindings Read(UserSettings settings, DebugLog? log = null)
    {
        var bindings = ControlBindings.None;
        foreach (var (action, keys, pad) in Table)
        {
            for (var slot = 0; slot < keys.Length; slot++)
            {
                var chord = ChordOf(settings, keys[slot]);
                var (next, refusal) = bindings.WithKey(action, slot, chord);
                bindings = next ?? bindings;
                if (refusal is not null)
                {
                    log?.WriteOnce($"settings: '{keys[slot].Name}' is left unset: {refusal}");
                }
            }

            var button = PadButtonOf(settings, pad);
            var (withPad, padRefusal) = bindings.WithPad(action, button);
            bindings = withPad ?? bindings;
            if (padRefusal is not null)
            {
                log?.WriteOnce($"settings: '{pad.Name}' is left unset: {padRefusal}");
            }
        }

        return bindings;
    }

    /// <summary>Writes bindings into the settings, every action's keys and pad button.</summary>
    public static void Write(UserSettings settings, ControlBindings bindings)
    {
        foreach (var (action, keys, pad) in Table)
        {
            for (var slot = 0; slot < keys.Length; slot++)
            {
                settings.Set(keys[slot], keys[slot].IndexOf(bindings.KeyOf(action, slot)?.Name ?? Nothing));
            }

            settings.Set(pad, pad.IndexOf(bindings.PadOf(action) is { } b ? ControlBindings.NameOf(b) : Nothing));
        }
    }

    private static KeyChord? ChordOf(UserSettings settings, UserSetting setting) =>
        setting.Show(settings.Get(setting)) is string name && KeyChord.TryParse(name, out var chord) ? chord : null;

    private static PadButton? PadButtonOf(UserSettings settings, UserSetting setting) =>
        setting.Show(settings.Get(setting)) is string name ? ControlBindings.PadNamed(name) : null;

    private static (ShellAction Action, UserSetting[] Keys, UserSetting Pad) Row(ShellAction action) =>
        Array.Find(Table, t => t.Action == action) is { Keys: not null } row ? row : throw new ArgumentException($"{action} cannot be bound", nameof(action));

    private static UserSetting KeySetting(ShellAction action, int slot)
    {
        var name = ControlBindings.NameOf(action) + (slot == 0 ? "_key" : $"_key{slot + 1}");
        return UserSetting.Choice(name, ControlBindings.Defaults.KeyOf(action, slot)?.Name ?? Nothing, KeyChoices);
    }

    private static UserSetting PadSetting(ShellAction action) =>
        UserSetting.Choice(ControlBindings.NameOf(action) + "_pad",
            ControlBindings.Defaults.PadOf(action) is { } b ? ControlBindings.NameOf(b) : Nothing, PadChoices);

    private static string[] BuildKeyChoices()
    {
        var keys = Enum.GetValues<Key>().Select(k => new KeyChord(k)).Where(c => ControlBindings.WhyNot(c) is null).ToList();
        return [Nothing, .. keys.Select(c => c.Name), .. keys.Select(c => (c with { Shift = true }).Name)];
    }
}

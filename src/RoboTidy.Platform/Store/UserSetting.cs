using System.Globalization;
using System.Text.Json;

namespace RoboTidy.Platform.Store;

/// <summary>What a user setting holds.</summary>
public enum SettingKind
{
    /// <summary>On or off; true or false in the file.</summary>
    Toggle,

    /// <summary>A whole number in a range.</summary>
    Number,

    /// <summary>A whole number in a range, or nothing yet (such as a window position never saved).</summary>
    OptionalNumber,

    /// <summary>One of a list of names (such as the key bound to an action); its place in the list, its name in the file.</summary>
    Choice,
}

/// <summary>One user setting: its name (in the file and in automation), its kind, its default and, for numbers, its range.</summary>
public sealed record UserSetting(string Name, SettingKind Kind, int Default, int Min, int Max)
{
    /// <summary>The names a choice takes, in order (empty for the other kinds).</summary>
    public IReadOnlyList<string> Choices { get; private init; } = [];

    /// <summary>The only values a number takes, when it takes a few steps rather than a range (empty: any in the range).</summary>
    public IReadOnlyList<int> Steps { get; private init; } = [];

    /// <summary>A number that takes one of a few values (a text size of 100, 125 or 150 percent).</summary>
    public static UserSetting OneOf(string name, int @default, IReadOnlyList<int> steps) =>
        steps.Contains(@default) && steps.Count > 0
            ? new UserSetting(name, SettingKind.Number, @default, steps.Min(), steps.Max()) { Steps = steps }
            : throw new ArgumentException($"the default {@default} of the setting '{name}' is not one of its values", nameof(@default));

    public static UserSetting Toggle(string name, bool on) => new(name, SettingKind.Toggle, on ? 1 : 0, 0, 1);

    public static UserSetting Number(string name, int @default, int min, int max) => new(name, SettingKind.Number, @default, min, max);

    public static UserSetting OptionalNumber(string name, int min, int max) => new(name, SettingKind.OptionalNumber, 0, min, max);

    /// <summary>A choice among names; the file and automation use the name (in any case when read).</summary>
    public static UserSetting Choice(string name, string @default, IReadOnlyList<string> choices)
    {
        var index = IndexIn(choices, @default);
        if (index < 0)
        {
            throw new ArgumentException($"the default '{@default}' of the setting '{name}' is not one of its choices", nameof(@default));
        }

        return new UserSetting(name, SettingKind.Choice, index, 0, choices.Count - 1) { Choices = choices };
    }

    /// <summary>The place of a choice's name in the list, or -1.</summary>
    public int IndexOf(string choice) => IndexIn(Choices, choice);

    /// <summary>The value a fresh setting has: the default, or nothing for an optional number.</summary>
    public int? Initial => Kind == SettingKind.OptionalNumber ? null : Default;

    /// <summary>What a value must be, as an error message says it.</summary>
    public string Expected => Kind switch
    {
        SettingKind.Toggle => "true or false",
        SettingKind.Number when Steps.Count > 0 => $"one of {string.Join(", ", Steps.Take(Steps.Count - 1))} or {Steps[^1]}",
        SettingKind.Number => $"a whole number from {Min} to {Max}",
        SettingKind.Choice => Choices.Count <= 12 ? $"one of {string.Join(", ", Choices)}" : $"a name such as {string.Join(", ", Choices.Take(4))} or {Choices[^1]}",
        _ => $"a whole number from {Min} to {Max}, or null",
    };

    /// <summary>Whether a value fits this setting.</summary>
    public bool Accepts(int? value) => value is { } v ? v >= Min && v <= Max && (Steps.Count == 0 || Steps.Contains(v)) : Kind == SettingKind.OptionalNumber;

    /// <summary>Reads a JSON value for this setting; false when it does not fit (wrong type, a fraction, out of range).</summary>
    public bool TryRead(JsonElement e, out int? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.True or JsonValueKind.False when Kind == SettingKind.Toggle:
                value = e.ValueKind == JsonValueKind.True ? 1 : 0;
                return true;
            case JsonValueKind.String when Kind == SettingKind.Choice:
                var i = IndexOf(e.GetString()!);
                value = i < 0 ? null : i;
                return i >= 0;
            case JsonValueKind.Number when Kind is SettingKind.Number or SettingKind.OptionalNumber && e.TryGetInt32(out var n):
                value = n;
                return Accepts(n);
            case JsonValueKind.Null when Kind == SettingKind.OptionalNumber:
                return true;
            default:
                return false;
        }
    }

    /// <summary>A value as automation and the file show it: a boolean, a number, or null.</summary>
    public object? Show(int? value) => Kind switch
    {
        SettingKind.Toggle => value == 1,
        SettingKind.Choice => value is { } v && v >= 0 && v < Choices.Count ? Choices[v] : null,
        _ => value,
    };

    /// <summary>A value in a log line.</summary>
    public string Say(int? value) => Kind == SettingKind.Toggle ? (value == 1 ? "true" : "false")
        : Kind == SettingKind.Choice ? Show(value) as string ?? "nothing"
        : value?.ToString(CultureInfo.InvariantCulture) ?? "null";

    private static int IndexIn(IReadOnlyList<string> choices, string name)
    {
        for (var i = 0; i < choices.Count; i++)
        {
            if (string.Equals(choices[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}

using System.Numerics;
using System.Reflection;

namespace RoboTidy.Platform.Content;

/// <summary>A parsed, checked object of a scene file, ready to be built any number of times.</summary>
internal sealed class ObjectPlan
{
    public required string Name { get; init; }

    public required string Path { get; init; }

    public string Tag { get; set; } = "Untagged";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentPlan> Components { get; } = new();

    public List<ObjectPlan> Children { get; } = new();
}

/// <summary>A component to create, with the member values to set on it.</summary>
internal sealed class ComponentPlan
{
    public required Type Type { get; init; }

    public bool Enabled { get; set; } = true;

    public List<(MemberInfo Member, ValuePlan Value)> Values { get; } = new();

    public List<BindingPlan> OnClick { get; } = new();
}

/// <summary>A button handler: a method by name on a component of a target object.</summary>
internal sealed record BindingPlan(string TargetPath, string ComponentType, string Method, int? Argument);

/// <summary>A value read from a scene file: a literal, a reference to an object or a component, or an array of either.</summary>
internal abstract record ValuePlan;

internal sealed record LiteralValue(object? Value) : ValuePlan;

internal sealed record ReferenceValue(string Path, Type? ComponentType) : ValuePlan;

internal sealed record ArrayValue(Type ElementType, bool AsList, IReadOnlyList<ValuePlan> Items) : ValuePlan;

/// <summary>A checked scene: its name, file (and the file as problems name it) and object plans.</summary>
internal sealed record ScenePlan(string Name, string File, string DisplayFile, IReadOnlyList<ObjectPlan> Roots);

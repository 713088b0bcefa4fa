using System.Numerics;
using System.Runtime.InteropServices;

namespace RoboTidy.Game;

/// <summary>
/// The shared game state of one run: which room is being played and the counters of the sorting and tool jobs.
/// Lives for the whole run and is never saved. The room table names the flag and the counters of each room; the
/// four rooms of the house keep theirs in the fields below, and a room added to the table keeps its own by name.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    private GameManager()
    {
    }

    /// <summary>The single instance, created with every field at zero on first use.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    public bool washroom_bool;
    public bool bedroom_bool;
    public bool kitchen_bool;
    public bool tvlounge_bool;
    public int dustbinobject_count;
    public int bedroom_dustbinobject_count;
    public int kitchen_dustbinobject_count;
    public int shelfobject_count;
    public int small_dustbin_objects;
    public int cap_object;
    public int counter;
    public int kitchen_counter;
    public int tvlounge_dustbinobject_count;
    public int tvlounge_small_dustbinobject_count;
    public Vector3 is_old_position;

    private readonly Dictionary<string, bool> otherFlags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> otherCounters = new(StringComparer.Ordinal);

    /// <summary>Puts every field back to zero (a fresh run, for tests and the automation's new game).</summary>
    internal static void ResetForNewRun() => instance = null;

    /// <summary>The room flag of that name: one of the four fields, or the flag of a room the table adds (false until set).</summary>
    public ref bool RoomFlag(string name)
    {
        switch (name)
        {
            case nameof(washroom_bool): return ref washroom_bool;
            case nameof(bedroom_bool): return ref bedroom_bool;
            case nameof(kitchen_bool): return ref kitchen_bool;
            case nameof(tvlounge_bool): return ref tvlounge_bool;
            default: return ref CollectionsMarshal.GetValueRefOrAddDefault(otherFlags, name, out _);
        }
    }

    /// <summary>The counter of that name: one of the fields, or a counter of a room the table adds (0 until raised).</summary>
    public ref int Counter(string name)
    {
        switch (name)
        {
            case nameof(dustbinobject_count): return ref dustbinobject_count;
            case nameof(bedroom_dustbinobject_count): return ref bedroom_dustbinobject_count;
            case nameof(kitchen_dustbinobject_count): return ref kitchen_dustbinobject_count;
            case nameof(shelfobject_count): return ref shelfobject_count;
            case nameof(small_dustbin_objects): return ref small_dustbin_objects;
            case nameof(cap_object): return ref cap_object;
            case nameof(counter): return ref counter;
            case nameof(kitchen_counter): return ref kitchen_counter;
            case nameof(tvlounge_dustbinobject_count): return ref tvlounge_dustbinobject_count;
            case nameof(tvlounge_small_dustbinobject_count): return ref tvlounge_small_dustbinobject_count;
            default: return ref CollectionsMarshal.GetValueRefOrAddDefault(otherCounters, name, out _);
        }
    }

    /// <summary>The type of the field of that name (bool for a room flag, int for a counter), or null when there is none.</summary>
    public static Type? FieldType(string name) =>
        typeof(GameManager).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)?.FieldType;

    /// <summary>Every field by its code name, for automation.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Fields() =>
        typeof(GameManager).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .Select(f => new KeyValuePair<string, object?>(f.Name, f.GetValue(this)))
            .ToList();
}

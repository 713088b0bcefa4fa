using System.Numerics;

namespace RoboTidy.Game;

/// <summary>
/// The shared game state of one run: which room is being played and the counters of the sorting and tool jobs.
/// Lives for the whole run and is never saved.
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

    /// <summary>Puts every field back to zero (a fresh run, for tests and the automation's new game).</summary>
    internal static void ResetForNewRun() => instance = null;

    /// <summary>Every field by its code name, for automation.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Fields() =>
        typeof(GameManager).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .Select(f => new KeyValuePair<string, object?>(f.Name, f.GetValue(this)))
            .ToList();
}

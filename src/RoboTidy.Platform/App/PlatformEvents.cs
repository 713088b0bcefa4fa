using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Platform.App;

/// <summary>One platform event for automation: its frame, kind and fields.</summary>
public sealed record PlatformEvent(long Frame, string Kind, IReadOnlyList<KeyValuePair<string, object?>> Fields);

/// <summary>
/// Records what the platform did (sounds, particles, tweens, scene loads, pages opened, quits, cursor changes, ad
/// calls) while recording is on; automation reads and clears it. Off in a normal run, so it costs nothing there.
/// A reader that stays away gets the newest <see cref="Kept"/> events and the count of those dropped before them.
/// </summary>
public sealed class PlatformEvents
{
    /// <summary>Events kept for a reader at the most; older ones are dropped (and counted) past it.</summary>
    public const int Kept = 10_000;

    private readonly World _world;
    private readonly RecentBuffer<PlatformEvent> _events = new(Kept);

    internal PlatformEvents(World world) => _world = world;

    public bool Recording { get; set; }

    /// <summary>Events recorded since the last <see cref="Drain"/> that were dropped to keep within <see cref="Kept"/>.</summary>
    public long Dropped => _events.Dropped;

    /// <summary>Returns the kept events, oldest first, and forgets them and the count of dropped ones.</summary>
    public PlatformEvent[] Drain() => _events.Drain();

    public void Add(string kind, params KeyValuePair<string, object?>[] fields)
    {
        if (Recording)
        {
            _events.Add(new PlatformEvent(_world.Frame, kind, fields));
        }
    }

    private static KeyValuePair<string, object?> F(string key, object? value) => new(key, value);

    internal void Sound(GameObject obj, bool play)
    {
        if (Recording)
        {
            Add(play ? "sound.play" : "sound.stop", F("object", obj.name));
        }
    }

    internal void Particles(GameObject obj)
    {
        if (Recording)
        {
            Add("particles.play", F("object", obj.name));
        }
    }

    internal void Tween(GameObject obj, TweenProperty property, in TweenArgs args)
    {
        if (Recording)
        {
            Add(
                "tween",
                F("object", obj.name),
                F("property", PropertyName(property)),
                F("to", new[] { args.To.X, args.To.Y, args.To.Z }),
                F("delay", args.Delay),
                F("time", args.Time),
                F("local", args.IsLocal),
                F("oncomplete", args.OnComplete),
                F("target", args.OnCompleteTarget?.name));
        }
    }

    internal void TweenComplete(GameObject obj, TweenProperty property, string? callback)
    {
        if (Recording)
        {
            Add("tween.complete", F("object", obj.name), F("property", PropertyName(property)), F("oncomplete", callback));
        }
    }

    internal static string PropertyName(TweenProperty p) => p switch
    {
        TweenProperty.Position => "position",
        TweenProperty.Rotation => "rotation",
        _ => "scale",
    };

    internal void SceneLoad(string scene) => Add("scene.load", F("scene", scene));

    internal void UrlOpen(string url) => Add("url.open", F("url", url));

    internal void AppQuit() => Add("app.quit");

    internal void Cursor(bool visible) => Add(visible ? "cursor.show" : "cursor.hide");

    /// <summary>An advert service call, such as "interstitial.load", with its identifier or placement.</summary>
    public void Ads(string call, string? id = null, string? placement = null)
    {
        if (!Recording)
        {
            return;
        }

        var fields = new List<KeyValuePair<string, object?>> { F("call", call) };
        if (id is not null)
        {
            fields.Add(F("id", id));
        }

        if (placement is not null)
        {
            fields.Add(F("placement", placement));
        }

        _events.Add(new PlatformEvent(_world.Frame, "ads", fields));
    }
}

using RoboTidy.Platform.Scene;

namespace RoboTidy.Ads;

/// <summary>
/// The desktop's stand-in for the phone's advert services: the simulated ads SDK (<see cref="Sdk"/>), the
/// placement video service (<see cref="Placements"/>), the simulated network they share (<see cref="Network"/>) and
/// the screen that shows their adverts, all on one object kept across scene loads.
/// <para>
/// While a full-window advert covers the game, the game keeps running underneath: its timed sequences, tweens,
/// loading bars and scene loads go on, as a phone game's do while an ad SDK shows its activity. It gets no input:
/// a dim picture over the whole window takes every press, and the Escape key is taken from the game for as long as
/// the advert shows (Escape closes the advert once its close button is there). Banners take the presses that land
/// on them and leave the rest of the screen to the game.
/// </para>
/// <para>
/// Install it before the first scene loads: its frame step then runs ahead of every game handler, so the game never
/// sees a key the advert took. The step runs the SDK's main-thread work, settles the answers that are due, delivers
/// their events on the SDK's thread, and moves the advert on screen on by one frame.
/// </para>
/// </summary>
public sealed class AdService : Component
{
    private const string ObjectName = "AdService";
    private int _mainThreadId;

    /// <summary>The simulated mobile ads SDK.</summary>
    public MobileAds Sdk { get; private set; } = null!;

    /// <summary>The simulated placement video service.</summary>
    public PlacementAds Placements { get; private set; } = null!;

    public AdNetwork Network { get; private set; } = null!;

    public AdNetworkOptions Options { get; private set; } = null!;

    /// <summary>What the player sees of the adverts.</summary>
    public AdScreen Screen { get; private set; } = null!;

    internal AdDelivery Delivery { get; private set; } = null!;

    /// <summary>Whether this run shows adverts at all (false with adverts off).</summary>
    public bool AdvertsOn => Network.Enabled;

    /// <summary>Creates the ad services of a world on a new kept object; call it on the main thread, before the first scene.</summary>
    public static AdService Install(World world, AdNetworkOptions options)
    {
        if (options.Creatives.Count == 0)
        {
            throw new ArgumentException("the simulated advert network needs at least one advert to serve", nameof(options));
        }

        if (Of(world) is not null)
        {
            throw new InvalidOperationException("this world already has its ad services");
        }

        var root = world.CreateObject(ObjectName);
        world.Keep(root);
        var service = root.AddComponent<AdService>();
        service._mainThreadId = Environment.CurrentManagedThreadId;
        service.Options = options;
        service.Network = new AdNetwork(world.App, options.Mode);
        service.Delivery = new AdDelivery(world);
        service.Sdk = new MobileAds(service);
        service.Placements = new PlacementAds(service);
        service.Screen = AdScreenLayout.Build(service);
        return service;
    }

    /// <summary>The world's ad services, or null in a run that has none.</summary>
    public static AdService? Of(World world)
    {
        var kept = world.KeptObjects;
        for (var i = 0; i < kept.Count; i++)
        {
            if (kept[i].GetComponent<AdService>() is { } service)
            {
                return service;
            }
        }

        return null;
    }

    /// <summary>The services at a glance, for automation.</summary>
    public AdsState State()
    {
        var banner = Sdk.LatestBanner;
        return new AdsState(Sdk.IsInitialised, Network.Online, Network.Fill, Screen.ShowingKind, banner is null ? null : banner.IsShown ? "shown" : "hidden");
    }

    /// <summary>Changes the simulated network from now on (null leaves a setting as it is).</summary>
    public void SetNetwork(bool? online, bool? fill) => Network.Set(online, fill);

    /// <summary>Closes the full-window advert on screen, as its close button would; returns whether one was showing.</summary>
    public bool CloseAdvert() => Screen.Close();

    protected override void Update()
    {
        if (Sdk.MainThread.Pending > 0)
        {
            Sdk.MainThread.RunPending(World.Log);
        }

        Delivery.Run(World.Frame);
        Screen.Tick();
    }

    /// <summary>Checks that an SDK call comes from the main thread, where the game and the SDK's bookkeeping live.</summary>
    internal void CheckMainThread(string call)
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            throw new InvalidOperationException($"the ads SDK's {call} was called off the main thread; post the work through MobileAds.MainThread");
        }
    }

    /// <summary>A call into the SDK or the placement service: checked for the main thread and recorded for automation.</summary>
    internal void Call(string call, string? id = null, string? placement = null)
    {
        CheckMainThread(call);
        World.Events.Ads(call, id, placement);
    }
}

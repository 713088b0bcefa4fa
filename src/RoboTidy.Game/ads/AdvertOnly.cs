using RoboTidy.Ads;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// Marks an object as advert content (the rewarded-video button, the cross-promotion popup): in a run without
/// adverts (started with adverts off, or with no ad services at all) the object switches itself off as it wakes, so
/// nothing advert-related shows and its other components never start.
/// </summary>
public sealed class AdvertOnly : Component
{
    protected override void Awake()
    {
        if (AdService.Of(World) is not { AdvertsOn: true })
        {
            gameObject.SetActive(false);
        }
    }
}

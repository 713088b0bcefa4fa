using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// Keeps the music object alive across scene loads. When the first scene is loaded again, its fresh copy of the
/// music object finds the kept one and removes itself while waking, so the music never plays twice.
/// </summary>
public sealed class BgSoundScript : Component
{
    protected override void Awake()
    {
        foreach (var kept in World.KeptObjects)
        {
            if (kept != gameObject && !kept.IsDestroyed && kept.GetComponent<BgSoundScript>() is not null)
            {
                Destroy(gameObject);
                return;
            }
        }
    }

    protected override void Start() => DontDestroyOnLoad(gameObject);
}

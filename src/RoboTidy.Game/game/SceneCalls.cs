using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The small actions the game performs on named scene objects. Each looks the object up at the moment of use;
/// a missing object or component is logged once by the lookup and the action is skipped.
/// </summary>
public static class SceneCalls
{
    public static void PlaySound(this Component c, string objectName) => c.Find<AudioSource>(objectName)?.Play();

    public static void StopSound(this Component c, string objectName) => c.Find<AudioSource>(objectName)?.Stop();

    public static void Burst(this Component c, string objectName) => c.Find<ParticleEffect>(objectName)?.Play();

    /// <summary>Enables or disables the button component of a named object.</summary>
    public static void SetButtonEnabled(this Component c, string objectName, bool enabled)
    {
        if (c.Find<Button>(objectName) is { } b)
        {
            b.enabled = enabled;
        }
    }

    /// <summary>Enables or disables the sprite renderer of a named object.</summary>
    public static void SetSpriteEnabled(this Component c, string objectName, bool enabled)
    {
        if (c.Find<SpriteRenderer>(objectName) is { } sr)
        {
            sr.enabled = enabled;
        }
    }

    /// <summary>Shows or hides a hint arrow: its sprite animation and its sprite together.</summary>
    public static void SetArrow(this Component c, string objectName, bool shown)
    {
        var obj = c.Find(objectName);
        if (obj is null)
        {
            return;
        }

        if (obj.GetComponent<SpriteAnimation>() is { } anim)
        {
            anim.enabled = shown;
        }

        if (obj.GetComponent<SpriteRenderer>() is { } sr)
        {
            sr.enabled = shown;
        }
    }

    /// <summary>Sets the main camera's aspect ratio (width over height).</summary>
    public static void SetCameraAspect(this Component c, float aspect)
    {
        if (c.World.MainCamera is { } cam)
        {
            cam.aspect = aspect;
        }
    }

    public static int GetPref(this Component c, string key) => c.World.Store.GetInt(key);

    public static void SetPref(this Component c, string key, int value) => c.World.Store.SetInt(key, value);
}

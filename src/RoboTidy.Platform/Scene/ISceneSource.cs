using System.Numerics;

namespace RoboTidy.Platform.Scene;

/// <summary>Where scenes come from: builds the objects of a named scene into the world.</summary>
public interface ISceneSource
{
    bool HasScene(string sceneName);

    /// <summary>Creates the scene's objects as children of the world's roots; returns the created roots.</summary>
    IReadOnlyList<GameObject> Build(World world, string sceneName);
}

/// <summary>Sizes of sprites in reference pixels, read from the art.</summary>
public interface ISpriteCatalog
{
    /// <summary>The sprite's size in reference pixels, or null when there is no such sprite.</summary>
    Vector2? SizeOf(string sprite);
}

/// <summary>A catalogue that knows no art: every sprite is 100 x 100.</summary>
public sealed class FixedSpriteCatalog : ISpriteCatalog
{
    public Vector2? SizeOf(string sprite) => new Vector2(100, 100);
}

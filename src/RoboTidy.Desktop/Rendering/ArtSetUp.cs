using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// The art workers with the sprite textures and the text painter they work for, made on a worker while the window
/// opens: starting the workers, warming up the SVG code and finding the fonts need no window.
/// </summary>
internal sealed record ArtSetUp(ArtQueue Queue, SpriteTextures Textures, TextPainter Text) : IDisposable
{
    /// <summary>Starts the workers on the SVG warm-up and the first fonts, for a window about <paramref name="viewHeight"/> pixels high.</summary>
    public static ArtSetUp Start(ContentFolder content, DebugLog log, bool synchronous, float viewHeight)
    {
        SpriteTextures.WarmUp();
        var queue = new ArtQueue(ArtQueue.DefaultWorkers);
        return new ArtSetUp(queue, new SpriteTextures(content, log, queue, synchronous), new TextPainter(content, log, queue, viewHeight));
    }

    public void Dispose()
    {
        // The workers stop first, so none still draws from art freed after them.
        Queue.Dispose();
        Textures.Dispose();
        Text.Dispose();
    }
}

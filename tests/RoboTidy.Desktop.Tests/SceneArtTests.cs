using RoboTidy.Desktop.Rendering;

namespace RoboTidy.Desktop.Tests;

/// <summary>What a scene's art needs are kept as, to be warmed again at another window size.</summary>
public sealed class SceneArtTests
{
    [Fact]
    public void Normalised_needs_lose_the_window_scale_come_once_in_order_shown_first_and_leave_out_what_is_under_a_pixel()
    {
        List<ArtNeed> shown = [new("bath", 400, 200), new("tap", 40, 20), new("speck", 0.5f, 30)];
        List<ArtNeed> later = [new("tap", 40, 20), new("towel", 60, 80), new("bath", 400, 200), new("flat", 30, 0.9f), new("tap", 80, 40)];

        var needs = SceneArt.Normalised(shown, later, viewScale: 2f);

        Assert.Equal([new("bath", 200, 100), new("tap", 20, 10), new("towel", 30, 40), new("tap", 40, 20)], needs);
    }
}

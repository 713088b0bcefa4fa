using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>The loading bar inside a loading panel: fills by 0.005 per frame, then raises "load" to 1 every frame.</summary>
public sealed class loading : Component
{
    private const float StepPerFrame = 0.005f;

    protected override void Start()
    {
        if (Find<Image>("bar") is { } bar)
        {
            bar.fillAmount = 0f;
        }

        this.SetPref(ProgressKeys.Load, 0);
    }

    protected override void Update()
    {
        var bar = Find<Image>("bar");
        if (bar is null)
        {
            return;
        }

        if (bar.fillAmount < 1f)
        {
            bar.fillAmount += StepPerFrame;
        }

        if (bar.fillAmount >= 1f)
        {
            this.SetPref(ProgressKeys.Load, 1);
        }
    }
}

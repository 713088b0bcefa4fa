using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// A popup that advertises another game of the house, chosen at random when the scene starts. Its link opens that
/// game's web address and its close control dismisses it; either way it stays hidden until the scene loads again.
/// A link entry is a web address or the key of the content setting that holds one.
/// </summary>
public sealed class CrossPromotions : Component
{
    /// <summary>The popup; it carries the image that shows the chosen picture.</summary>
    public GameObject? promotionObject;

    /// <summary>One picture (sprite name) per promoted game.</summary>
    public string[] dialogues = [];

    /// <summary>One web address per promoted game, in the order of <see cref="dialogues"/>.</summary>
    public string[] gameLinks = [];

    private int activeNumber;

    /// <summary>A template that provides the input event system, copied when the scene has none.</summary>
    public GameObject? eventTemplate;

    /// <summary>The canvas that holds the popup.</summary>
    public Canvas? PromoCanvas;

    protected override void Start()
    {
        if (eventTemplate is not null && !SceneHasEventSystem())
        {
            World.Instantiate(eventTemplate).SetActive(true);
        }

        // Without a picture there is nothing to promote: the popup stays hidden rather than failing.
        if (dialogues.Length == 0)
        {
            Log.Write("the cross promotion has no pictures to show");
            return;
        }

        activeNumber = World.Random.Range(0, dialogues.Length);
        if (promotionObject?.GetComponent<Image>() is { } picture)
        {
            picture.sprite = dialogues[activeNumber];
        }

        promotionObject?.SetActive(true);
    }

    public void clickOnLink()
    {
        if (activeNumber < gameLinks.Length)
        {
            World.App.OpenURL(AdSettings.Address(World, gameLinks[activeNumber]));
        }
        else
        {
            Log.Write($"the cross promotion has no address for picture {activeNumber}");
        }

        Hide();
    }

    public void CloseAds() => Hide();

    private void Hide()
    {
        promotionObject?.SetActive(false);
        PromoCanvas?.gameObject.SetActive(false);
    }

    private bool SceneHasEventSystem()
    {
        foreach (var root in World.Roots)
        {
            if (HasLiveEventSystem(root))
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasLiveEventSystem(GameObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return false;
        }

        if (obj.GetComponent<EventSystem>() is { enabled: true })
        {
            return true;
        }

        for (var i = 0; i < obj.transform.childCount; i++)
        {
            if (HasLiveEventSystem(obj.transform.GetChild(i).gameObject))
            {
                return true;
            }
        }

        return false;
    }
}

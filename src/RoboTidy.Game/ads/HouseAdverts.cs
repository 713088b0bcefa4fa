using RoboTidy.Ads;

namespace RoboTidy.Game;

/// <summary>What the simulated advert network serves in this game: the house's other games, and the art its screen uses.</summary>
public static class HouseAdverts
{
    /// <summary>The house's other games, drawn in content/art/ads/, their addresses in content/settings.json.</summary>
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Bubble Laundry", "Sort the socks, fill the drum and fold every last towel.", "ads/promo_laundry", "promo_url_laundry"),
        new("Petal Patch", "Sow, water and bloom a cosy garden, one seed at a time.", "ads/promo_garden", "promo_url_garden"),
        new("Cupcake Corner", "Bake, frost and serve sweet treats to the whole street.", "ads/promo_bakery", "promo_url_bakery"),
    ];

    /// <summary>The advert screen drawn with the game's own dialog, bar and button art.</summary>
    public static readonly AdArt Art = new(
        Card: "ui/dialog_panel",
        BarBack: "ui/bar_back",
        BarFill: "ui/bar_fill",
        LinkButton: "ui/button_small",
        CloseButton: "ui/button_round",
        CloseIcon: "ui/icon_close",
        BannerFrame: "ads/banner_frame");

    /// <summary>The network's settings for a run in the given mode.</summary>
    public static AdNetworkOptions Options(AdNetworkMode mode) => new() { Mode = mode, Creatives = All, Art = Art };
}

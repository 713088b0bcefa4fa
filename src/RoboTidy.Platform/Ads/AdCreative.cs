namespace RoboTidy.Platform.Ads;

/// <summary>
/// One advert the simulated network can serve: another game of the house, with its title, a line about it, its
/// picture (a sprite name under the art folder) and the content setting that holds its web address.
/// </summary>
public sealed record AdCreative(string Title, string Tagline, string Picture, string AddressSetting);

/// <summary>The simulated network's stock: the house's other games, drawn in content/art/ads/.</summary>
public static class HouseAdverts
{
    public static readonly IReadOnlyList<AdCreative> All =
    [
        new("Bubble Laundry", "Sort the socks, fill the drum and fold every last towel.", "ads/promo_laundry", "promo_url_laundry"),
        new("Petal Patch", "Sow, water and bloom a cosy garden, one seed at a time.", "ads/promo_garden", "promo_url_garden"),
        new("Cupcake Corner", "Bake, frost and serve sweet treats to the whole street.", "ads/promo_bakery", "promo_url_bakery"),
    ];
}

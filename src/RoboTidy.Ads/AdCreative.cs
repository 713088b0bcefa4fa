namespace RoboTidy.Ads;

/// <summary>
/// One advert the simulated network can serve: a game of the house, with its title, a line about it, its picture (a
/// sprite name under the art folder) and the content setting that holds its web address.
/// </summary>
public sealed record AdCreative(string Title, string Tagline, string Picture, string AddressSetting);

/// <summary>
/// The sprites the advert screen is drawn with (names under the content's art folder): the full-window card, the
/// video bar's back and fill, the link button, the round close button and its icon, and the banner's frame.
/// </summary>
public sealed record AdArt(string Card, string BarBack, string BarFill, string LinkButton, string CloseButton, string CloseIcon, string BannerFrame);

namespace TarvelUtils.Models;

/// <summary>Kinds of ad a game can show; only banners, interstitials and rewarded videos are counted.</summary>
public enum AdFormat
{
    None = 0,
    Banner = 1,
    Interstitial = 2,
    RewardedVideo = 3,
    Native = 4,
}

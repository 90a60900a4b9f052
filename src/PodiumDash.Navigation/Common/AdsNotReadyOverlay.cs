using TarvelNavigation;

namespace Game.TarvelTemplates.UI.Ad;

/// <summary>The overlay shown when an advert was asked for and none is ready (nothing in this game asks).</summary>
public sealed class AdsNotReadyOverlay : OverlayView
{
}

using TarvelNavigation;

namespace Game.TarvelTemplates.UI.Common;

/// <summary>The overlay shown while something loads (an asynchronous popup prepares its content behind it).</summary>
public sealed class LoadingOverlay : OverlayView
{
}

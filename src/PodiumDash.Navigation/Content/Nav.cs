using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.UI;

namespace TarvelNavigation;

/// <summary>The scene object that holds the managers of the navigation.</summary>
public class ZibNavigation : Component
{
    /// <summary>The panel manager.</summary>
    public PanelManager? PanelManager { get; set; }

    /// <summary>The popup manager.</summary>
    public PopupManager? PopupManager { get; set; }

    /// <summary>The overlay manager.</summary>
    public OverlayManager? OverlayManager { get; set; }
}

/// <summary>
/// The access point of the navigation: the running scene's panel and overlay managers, found on first use and
/// cached while they live in the running host's scene (a new host, as in tests, finds its own).
/// </summary>
public sealed class Nav : ZibNavigation
{
    /// <summary>Sort order of the panels' canvas.</summary>
    public const int PanelSortOrder = 10;

    /// <summary>Sort order of the popups' canvas (above panels, under overlays).</summary>
    public const int PopupSortOrder = 50;

    /// <summary>Sort order of the overlays' canvas (above panels and popups).</summary>
    public const int OverlaySortOrder = 100;

    /// <summary>The dim layer's colour: a deep navy shade, 60 % opaque.</summary>
    public static readonly Vector4 DimColor = new(0.04f, 0.05f, 0.16f, 0.6f);

    /// <summary>The reference layout every screen is built for, in reference units.</summary>
    public static readonly Vector2 ReferenceResolution = new(540f, 960f);

    // Each thread runs its own host (tests run hosts side by side), so the caches are per thread and are checked
    // against the running host's scene at every read.
    [ThreadStatic]
    private static PanelManager? _panel;
    [ThreadStatic]
    private static PopupManager? _popup;
    [ThreadStatic]
    private static OverlayManager? _overlay;
    [ThreadStatic]
    private static double? _lastQuitRequested;
    [ThreadStatic]
    private static EngineHost? _lastQuitHost;

    /// <summary>The panel manager of the running scene, or null when it has none.</summary>
    public static PanelManager? Panel => Lookup(ref _panel);

    /// <summary>The popup manager of the running scene, or null when it has none.</summary>
    public static PopupManager? Popup => Lookup(ref _popup);

    /// <summary>The overlay manager of the running scene, or null when it has none.</summary>
    public static OverlayManager? Overlay => Lookup(ref _overlay);

    /// <summary>
    /// Builds the navigation into the running scene: a root with this component, a panel layer, a popup layer and an
    /// overlay layer, each on a canvas of its own laid out for <see cref="ReferenceResolution"/>. Views are added
    /// under <see cref="PanelRoot"/>, <see cref="PopupRoot"/> and <see cref="OverlayRoot"/> and defined in their
    /// manager.
    /// </summary>
    public static Nav Create()
    {
        var root = new SceneObject("Navigation");
        var nav = root.AddComponent<Nav>();
        nav.PanelManager = CreateLayer<PanelManager>(root, "Panels", PanelSortOrder);
        nav.PopupManager = CreateLayer<PopupManager>(root, "Popups", PopupSortOrder);
        nav.OverlayManager = CreateLayer<OverlayManager>(root, "Overlays", OverlaySortOrder);
        _panel = nav.PanelManager;
        _popup = nav.PopupManager;
        _overlay = nav.OverlayManager;
        nav.Dimmer = CreateDimmer(root, nav);
        return nav;
    }

    /// <summary>The dimmer that darkens what lies behind popups and overlays.</summary>
    public BlackenManager? Dimmer { get; private set; }

    /// <summary>The element panels are laid out in (full screen).</summary>
    public UiRect PanelRoot => PanelManager!.SceneObject.GetComponent<UiRect>()!;

    /// <summary>The element popups are laid out in (full screen).</summary>
    public UiRect PopupRoot => PopupManager!.SceneObject.GetComponent<UiRect>()!;

    /// <summary>The element overlays are laid out in (full screen).</summary>
    public UiRect OverlayRoot => OverlayManager!.SceneObject.GetComponent<UiRect>()!;

    /// <summary>
    /// The platform back key: a shown popup with a close button is closed; then, on the main menu, a second press
    /// within a second quits; on any other panel it goes back to the main menu (when the game defines one).
    /// </summary>
    public static void HandleEscapeButton()
    {
        if (Popup is { ActivePopupView.CloseButton: not null } popups)
        {
            popups.Close();
        }

        if (Panel is not { ActiveView: { } active } panels)
        {
            return;
        }

        if (active.ContentType == CommonContentTypes.MainMenuPanel)
        {
            var now = GameTime.RealtimeSinceStartup;
            if (!ReferenceEquals(_lastQuitHost, EngineHost.Current))
            {
                _lastQuitHost = EngineHost.Current;
                _lastQuitRequested = null;
            }

            // Compared in whole milliseconds, so the clock's float sums never make 1000 ms read as 999.
            if (_lastQuitRequested is { } last && Math.Round((now - last) * 1000d) < 1000d)
            {
                EngineHost.Current?.RequestQuit();
            }
            else
            {
                _lastQuitRequested = now;
            }

            return;
        }

        panels.ChangePanel(CommonContentTypes.MainMenuPanel);
    }

    private static BlackenManager CreateDimmer(SceneObject root, Nav nav)
    {
        // The dim layer also takes the pointer, so nothing behind a popup or an overlay can be pressed.
        var layer = nav.PopupRoot.SceneObject.CreateChild("DimLayer");
        layer.AddComponent<UiRect>().Stretch();
        var image = layer.AddComponent<UiImage>();
        image.Color = DimColor;
        layer.SetActive(false);
        var dimmer = root.AddComponent<BlackenManager>();
        dimmer.PopupRoot = nav.PopupRoot.Transform;
        dimmer.OverlayRoot = nav.OverlayRoot.Transform;
        dimmer.BackgroundObject = layer.Transform;
        dimmer.BackgroundObjectImage = image;
        dimmer.Initialize(nav.PopupManager, nav.OverlayManager);
        return dimmer;
    }

    private static T CreateLayer<T>(SceneObject root, string name, int sortOrder)
        where T : ContentManagerBase, new()
    {
        var layer = root.CreateChild(name);
        var canvas = layer.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        return layer.AddComponent<T>();
    }

    private static T? Lookup<T>(ref T? cached)
        where T : ContentManagerBase
    {
        var scene = EngineHost.Current?.Scene;
        if (cached is null || cached.IsDestroyed || !ReferenceEquals(cached.SceneObject.Scene, scene))
        {
            cached = scene?.FindFirstObjectByType<T>();
        }

        return cached;
    }
}

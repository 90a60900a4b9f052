/*
 * Builds five views in code and registers each with the navigation manager that opens it: four
 * overlays and one popup. Build is the entry point and needs a navigation whose managers already
 * exist. Each builder stretches a root over its parent, puts a card on it, fills the card,
 * attaches the view component to the root and leaves the root inactive, so nothing shows until a
 * manager opens it. Card and Body hold the shared look, and positions are offsets from the card's
 * centre, with positive y upwards.
 */
using System.Numerics;
using Game.TarvelTemplates.UI.Ad;
using Game.TarvelTemplates.UI.Common;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;
using PodiumDash.Game.Screens.Hud;
using TarvelGM;
using TarvelNavigation;

namespace PodiumDash.Game.Screens.Common;

/// <summary>
/// The navigation's common screens dressed in the game's style: the loading, no-internet, ads-not-ready and
/// tracking-authorisation overlays and the update-required popup, each a card over the dim layer. The update popup waits while a race or the
/// loading cover is shown (it appears over the game-over panel) and never waits twice.
/// </summary>
public static class CommonScreens
{
    private static readonly Vector4 _cardColor = Rgba.FromHex("#F4F7FF");
    /// <summary>
    /// Shared by Body and the tracking description, which is built separately but has to look the
    /// same.
    /// </summary>
    private static readonly Vector4 _bodyText = Rgba.FromHex("#3A4366");

    /// <summary>Builds the common screens into <paramref name="navigation"/> and defines them in its managers.</summary>
    public static void Build(Nav navigation)
    {
        ArgumentNullException.ThrowIfNull(navigation);
        // The "!" only quiets the compiler: a manager that is still null fails at its first use
        // below, with part of the screens already built.
        var overlays = navigation.OverlayManager!;
        var popups = navigation.PopupManager!;
        var overlayRoot = navigation.OverlayRoot.SceneObject;

        // The content type is both the key of the definition and the name of the root object, so
        // the two stay in step.
        overlays.AddDefinition(CommonContentTypes.LoadingOverlay, BuildLoading(overlayRoot));
        overlays.AddDefinition(CommonContentTypes.NoInternetOverlay, BuildNoInternet(overlayRoot));
        overlays.AddDefinition(AdContentTypes.AdsNotReadyOverlay, BuildAdsNotReady(overlayRoot));
        overlays.AddDefinition(CommonContentTypes.IDFAAuthorizationOverlay, BuildTracking(overlayRoot));
        popups.AddDefinition(CommonContentTypes.UpdateRequiredPopup, BuildUpdateRequired(navigation.PopupRoot.SceneObject));

        // A popup never interrupts a race or the loading cover; it waits for the next panel (the game-over panel).
        foreach (var panel in new[] { GameContentTypes.LoadingPanel, GameContentTypes.InGamePanel })
        {
            // A panel that already has a list keeps it, so types blocked there earlier stay
            // blocked; a new list is made only when there is none.
            if (!popups.PanelBlackList.TryGetValue(panel, out var list))
            {
                list = new ListContainer();
                popups.PanelBlackList.Add(panel, list);
            }

            list.List.Add(CommonContentTypes.UpdateRequiredPopup);
        }

        // CommonUiController registers the popup each time the update event is raised; this entry
        // keeps a repeated event from queueing a second one.
        popups.NoDuplicateList.List.Add(CommonContentTypes.UpdateRequiredPopup);
    }

    private static LoadingOverlay BuildLoading(SceneObject parent)
    {
        var root = UiBuild.Stretched(parent, CommonContentTypes.LoadingOverlay);
        // With a null title Card builds no ribbon, so the blue passed here has no effect. The card
        // has no button either: the player cannot dismiss it from here.
        var card = Card(root.SceneObject, new Vector2(320f, 230f), null, ScreenPalette.Blue);
        UiBuild.Picture(card, "Wheel", new Vector2(0f, 28f), 110f, ScreenArt.Of(parent).Wheel);
        UiBuild.Text(UiBuild.Centered(card, "Text", new Vector2(0f, -70f), new Vector2(280f, 50f)), "LOADING...", 34f, ScreenPalette.Blue);
        // Unlike in the other builders, the root is switched off before the view is added, so the
        // component joins an inactive object.
        root.SceneObject.SetActive(false);
        return root.SceneObject.AddComponent<LoadingOverlay>();
    }

    private static NoInternetOverlay BuildNoInternet(SceneObject parent)
    {
        var root = UiBuild.Stretched(parent, CommonContentTypes.NoInternetOverlay);
        var card = Card(root.SceneObject, new Vector2(450f, 500f), "NO INTERNET", ScreenPalette.Red);
        UiBuild.Picture(card, "Icon", new Vector2(0f, 85f), 170f, CommonArt.NoSignal);
        Body(card, new Vector2(0f, -55f), "Check your connection.\nYou can keep racing offline.");
        // The card reaches from -250 to 250; the button, 80 high around -175, ends at -215 and
        // leaves 35 below it.
        var ok = UiBuild.Button(card, "OkButton", new Vector2(0f, -175f), new Vector2(230f, 80f), ScreenPalette.Green, "OK", 36f, out _);
        var view = root.SceneObject.AddComponent<NoInternetOverlay>();
        view.CloseButton = ok;
        root.SceneObject.SetActive(false);
        return view;
    }

    private static AdsNotReadyOverlay BuildAdsNotReady(SceneObject parent)
    {
        var root = UiBuild.Stretched(parent, AdContentTypes.AdsNotReadyOverlay);
        var card = Card(root.SceneObject, new Vector2(420f, 330f), "NO VIDEO", ScreenPalette.Orange);
        Body(card, new Vector2(0f, 20f), "No video is ready right now.\nPlease try again later.");
        var ok = UiBuild.Button(card, "OkButton", new Vector2(0f, -90f), new Vector2(200f, 74f), ScreenPalette.Green, "OK", 34f, out _);
        var view = root.SceneObject.AddComponent<AdsNotReadyOverlay>();
        view.CloseButton = ok;
        root.SceneObject.SetActive(false);
        return view;
    }

    private static IDFAAuthorizationOverlay BuildTracking(SceneObject parent)
    {
        var root = UiBuild.Stretched(parent, CommonContentTypes.IDFAAuthorizationOverlay);
        var card = Card(root.SceneObject, new Vector2(460f, 520f), "PERSONAL ADS", ScreenPalette.Purple);
        // Header and description start empty because the view writes both on every opening, from
        // the remote strings or its defaults.
        var header = UiBuild.Text(UiBuild.Centered(card, "Header", new Vector2(0f, 110f), new Vector2(400f, 130f)), string.Empty, 30f, ScreenPalette.Green);
        // Remote text can be of any length, so it wraps inside the 400-wide box instead of relying
        // on line breaks in the string.
        header.WordWrap = true;
        var description = UiBuild.Text(UiBuild.Centered(card, "Description", new Vector2(0f, 10f), new Vector2(400f, 70f)), string.Empty, 25f, _bodyText);
        description.WordWrap = true;
        description.OutlineColor = Vector4.Zero;
        description.ShadowColor = Vector4.Zero;
        // Shares the button's centre and is larger (360 by 170 against 270 by 86), so 45 shows at
        // each side and 42 above and below.
        var glow = UiBuild.Image(UiBuild.Centered(card, "Glow", new Vector2(0f, -100f), new Vector2(360f, 170f)), new Vector4(1f, 0.95f, 0.5f, 0.9f), 0f, ScreenArt.Of(parent).Glow);
        var allow = UiBuild.Button(card, "AllowButton", new Vector2(0f, -100f), new Vector2(270f, 86f), ScreenPalette.Green, "ALLOW", 38f, out _);
        var later = UiBuild.Button(card, "LaterButton", new Vector2(0f, -196f), new Vector2(190f, 56f), new Vector4(0.1f, 0.14f, 0.4f, 0.85f), "LATER", 26f, out _);
        var view = root.SceneObject.AddComponent<IDFAAuthorizationOverlay>();
        // Configure stores the glow's colour at this moment as the start of the pulse, so the
        // colour must be set before; here each pulse starts from alpha 0.9.
        view.Configure(header, description, allow, later, glow);
        root.SceneObject.SetActive(false);
        return view;
    }

    private static UpdateRequiredPopup BuildUpdateRequired(SceneObject parent)
    {
        var root = UiBuild.Stretched(parent, CommonContentTypes.UpdateRequiredPopup);
        var card = Card(root.SceneObject, new Vector2(460f, 560f), "NEW VERSION", ScreenPalette.Green);
        UiBuild.Picture(card, "Icon", new Vector2(0f, 110f), 170f, CommonArt.Update);
        Body(card, new Vector2(0f, -30f), "A new version of Podium Dash\nis out. Update to keep racing!");
        var update = UiBuild.Button<QelButton>(card, "UpdateButton", new Vector2(0f, -140f), new Vector2(270f, 86f), ScreenPalette.Green, "UPDATE", 38f, out _);
        var later = UiBuild.Button(card, "LaterButton", new Vector2(0f, -232f), new Vector2(190f, 56f), new Vector4(0.1f, 0.14f, 0.4f, 0.85f), "LATER", 26f, out _);
        var view = root.SceneObject.AddComponent<UpdateRequiredPopup>();
        view.OkButton = update;
        view.CloseButton = later;
        // The client is looked up when the delegate runs, not while building, so one started later
        // is still found; with none, the call does nothing.
        view.OpenStorePage = () => GmService.Current?.OpenStorePage();
        root.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>A rounded card centred on the screen, with an optional title ribbon across its top edge.</summary>
    private static SceneObject Card(SceneObject root, Vector2 size, string? title, Vector4 ribbonColor)
    {
        var rect = UiBuild.Centered(root, "Card", Vector2.Zero, size);
        var plate = rect.SceneObject.AddComponent<UiImage>();
        plate.Color = _cardColor;
        plate.CornerRadius = 36f;
        plate.OutlineColor = ScreenPalette.Ink;
        plate.OutlineWidth = 5f;
        plate.ShadowColor = new Vector4(0f, 0f, 0.1f, 0.45f);
        plate.ShadowOffset = new Vector2(0f, -12f);
        if (title is not null)
        {
            // Anchored to the middle of the card's top edge and 60 narrower than the card: a
            // 450-wide card gets a 390-wide ribbon, 30 in from each side.
            var ribbon = UiBuild.Element(rect.SceneObject, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(size.X - 60f, 78f));
            var image = UiBuild.Image(ribbon, ribbonColor, 26f);
            image.OutlineColor = ScreenPalette.Ink;
            image.OutlineWidth = 5f;
            image.ShadowColor = Rgba.Scale(ribbonColor, 0.55f);
            image.ShadowOffset = new Vector2(0f, -7f);
            UiBuild.Text(UiBuild.Stretched(ribbon.SceneObject, "Title"), title, 40f, Vector4.One);
        }

        // Returns the card, not the root, so callers place their content relative to it, while the
        // view and the active switch stay on the root.
        return rect.SceneObject;
    }

    /// <summary>
    /// The box is 400 wide, which leaves 10 at each side of the narrowest card using it (420).
    /// Wrapping is not switched on here, so messages carry their own line breaks.
    /// </summary>
    private static void Body(SceneObject card, Vector2 position, string text)
    {
        var label = UiBuild.Text(UiBuild.Centered(card, "Message", position, new Vector2(400f, 90f)), text, 25f, _bodyText);
        label.OutlineColor = Vector4.Zero;
        label.ShadowColor = Vector4.Zero;
    }
}

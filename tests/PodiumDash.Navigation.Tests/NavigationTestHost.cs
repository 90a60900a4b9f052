/*
 * Builds a fresh navigation stack on a headless host for each test and gives derived test classes
 * short ways to fill it and watch it. The constructor prepares host, log and `Nav`, and the add
 * helpers then create inactive views under the matching root and register them under a content
 * type. A test opens those views through `Panels`, `Overlays` or `Popups`, advances `Host`, and
 * reads `Trace` or `Logged`. The logger switch is static, so disposal has to undo what the
 * constructor set.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using TarvelLog;
using TarvelNavigation;

namespace PodiumDash.Navigation.Tests;

/// <summary>A headless host per test with the navigation built and the log captured (logger switch on).</summary>
public abstract class NavigationTestHost : IDisposable
{
    /// <summary>
    /// Base constructors run before derived constructor bodies, so a derived test class can already
    /// add views or subscribe to managers in its own constructor. `Log` exists by now because
    /// property initializers run before this body.
    /// </summary>
    protected NavigationTestHost()
    {
        Host = new HeadlessHost();
        // The sink and the debug switch come before `Nav.Create`, so messages from building the
        // navigation reach the sink too; clearing it last means `Logged` searches only what the
        // test itself caused.
        EngineLog.AddThreadSink(Log);
        QelLog.IsDebugModeOn = true;
        Navigation = Nav.Create();
        Log.Clear();
    }

    protected HeadlessHost Host { get; }

    protected MemoryLogSink Log { get; } = new();

    protected Nav Navigation { get; }

    protected PanelManager Panels => Navigation.PanelManager!;

    protected OverlayManager Overlays => Navigation.OverlayManager!;

    protected PopupManager Popups => Navigation.PopupManager!;

    /// <summary>What happened, in order, as the probes and handlers note it.</summary>
    protected List<string> Trace { get; } = [];

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Undoes the constructor's steps, with the host last. The sink must be the same instance that
    /// was added, and the switch would otherwise stay on for whatever test runs next.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
        QelLog.IsDebugModeOn = false;
        EngineLog.RemoveThreadSink(Log);
        Host.Dispose();
    }

    /// <summary>
    /// Matches an ordinal, case-sensitive part of a message, so a test can name just the telling
    /// words of a longer line.
    /// </summary>
    protected bool Logged(string text)
    {
        foreach (var line in Log.Lines)
        {
            if (line.Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    protected TestPanel AddPanel(string contentType)
    {
        var view = Navigation.PanelRoot.SceneObject.CreateChild(contentType).AddComponent<TestPanel>();
        view.SceneObject.AddComponent<UiRect>().Stretch();
        // Starting inactive lets a later `ActiveSelf` check prove that opening the view is what
        // switched it on.
        view.SceneObject.SetActive(false);
        Panels.AddDefinition(contentType, view);
        return view;
    }

    protected TestOverlay AddOverlay(string contentType, bool withCloseButton = false)
    {
        var obj = Navigation.OverlayRoot.SceneObject.CreateChild(contentType);
        obj.AddComponent<UiRect>().Stretch();
        var view = obj.AddComponent<TestOverlay>();
        if (withCloseButton)
        {
            var button = obj.CreateChild("Close");
            button.AddComponent<UiImage>();
            // Without this assignment the view has no close button, which is what tests get by
            // default.
            view.CloseButton = button.AddComponent<UiButton>();
        }

        obj.SetActive(false);
        Overlays.AddDefinition(contentType, view);
        return view;
    }

    protected T AddPopup<T>(string contentType, bool withCloseButton = false)
        where T : PopupView, new()
    {
        var obj = Navigation.PopupRoot.SceneObject.CreateChild(contentType);
        obj.AddComponent<UiRect>().Stretch();
        var view = obj.AddComponent<T>();
        if (withCloseButton)
        {
            var button = obj.CreateChild("Close");
            button.AddComponent<UiImage>();
            view.CloseButton = button.AddComponent<UiButton>();
        }

        obj.SetActive(false);
        Popups.AddDefinition(contentType, view);
        return view;
    }

    protected TestPopup AddPopup(string contentType, bool withCloseButton = false) => AddPopup<TestPopup>(contentType, withCloseButton);

    protected void TraceManager(ContentManagerBase manager, string name)
    {
        manager.Opening += t => Trace.Add(name + ".Opening:" + t);
        manager.ActiveViewChanged += t => Trace.Add(name + ".ActiveViewChanged:" + t);
        manager.Opened += t => Trace.Add(name + ".Opened:" + t);
        manager.Closing += t => Trace.Add(name + ".Closing:" + t);
        // The suffix is worked out while the event runs, so "idle" proves the manager had already
        // let go of its view when it raised `Closed`.
        manager.Closed += t => Trace.Add(name + ".Closed:" + t + (manager.ActiveView is null ? " idle" : " busy"));
    }
}

/// <summary>A panel that opens and closes at once.</summary>
public sealed class TestPanel : PanelView
{
    public PanelParams? LastOpenedWith { get; private set; }

    public override void Open(PanelParams panelParams)
    {
        // Keeps the very instance passed in, so a test can check by reference which request opened
        // the panel.
        LastOpenedWith = panelParams;
        base.Open(panelParams);
    }
}

/// <summary>An overlay with the framework's animations.</summary>
public sealed class TestOverlay : OverlayView
{
}

/// <summary>A popup with the framework's animations.</summary>
public sealed class TestPopup : PopupView
{
}

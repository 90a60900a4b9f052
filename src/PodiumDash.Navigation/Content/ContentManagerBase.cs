using PodiumDash.Engine.Scenes;
using TarvelCoroutine;
using TarvelLog;

namespace TarvelNavigation;

/// <summary>
/// Base of the three content managers. It holds the table of defined contents (content type → view), keeps at most
/// one active content and runs the open and close protocol with it:
/// <list type="bullet">
/// <item>request accepted: <see cref="Opening"/>, then <see cref="ActiveViewChanged"/>; the view activates and
/// raises its own Opening;</item>
/// <item>opening finished: the view's Opened, then this manager's <see cref="Opened"/>, then the open callback;</item>
/// <item>close requested: <see cref="Closing"/>;</item>
/// <item>closing finished: the view's Closed, then this manager's <see cref="Closed"/> (the manager already idle),
/// then the close callback.</item>
/// </list>
/// Every event carries the content type. Main thread only.
/// </summary>
public abstract class ContentManagerBase : Component
{
    /// <summary>The variation whose definitions are used.</summary>
    public const string DefaultVariation = "Default";

    private readonly Dictionary<Type, string> _typeDictionary = [];
    private readonly Action _contentOpened;
    private readonly Action<bool> _contentClosed;
    private readonly Action<string> _closedThenDo;
    private readonly Action _runFollowUp;
    private Action? _doAfterCloseAction;
    private bool _followUpPending;
    private bool _typeIndexBuilt;

    /// <summary>Creates a manager with an empty "Default" variation.</summary>
    protected ContentManagerBase()
    {
        Variations = new UiVariationsDictionary { [DefaultVariation] = new ContentDefinitionDictionary() };
        _contentOpened = () => ContentOpened();
        _contentClosed = isSuccess => ContentClosed(isSuccess);
        _closedThenDo = OnClosedThenDo;
        _runFollowUp = RunFollowUp;
    }

    /// <summary>Variation name → definitions. Only "Default" is read.</summary>
    public UiVariationsDictionary Variations { get; }

    /// <summary>Parameters of the active content, or null.</summary>
    public ContentParams? ActiveParams { get; protected set; }

    /// <summary>The active view, or null when the manager is idle.</summary>
    public ContentBase? ActiveView { get; protected set; }

    /// <summary>The "Default" definitions table.</summary>
    public ContentDefinitionDictionary Definitions
    {
        get
        {
            if (!Variations.TryGetValue(DefaultVariation, out var table))
            {
                Log.Error("Variation " + DefaultVariation + " definitions does not exist. Fallback to Default.");
                table = new ContentDefinitionDictionary();
                Variations[DefaultVariation] = table;
            }

            return table;
        }
    }

    /// <summary>This manager's logger.</summary>
    protected virtual QelLog Log { get; } = new("ContentManagerBase", DebugLevels.Info);

    /// <summary>Raised when a request is accepted, before the view is made active.</summary>
    public event Action<string>? Opening;

    /// <summary>Raised when the active view has finished opening.</summary>
    public event Action<string>? Opened;

    /// <summary>Raised when a close of the active view is requested.</summary>
    public event Action<string>? Closing;

    /// <summary>Raised when the active view has finished closing; the manager is idle by then.</summary>
    public event Action<string>? Closed;

    /// <summary>Raised when a new view has become the active one.</summary>
    public event Action<string>? ActiveViewChanged;

    /// <summary>The view registered for view class <typeparamref name="T"/>, or null when its entry holds none.</summary>
    /// <exception cref="KeyNotFoundException">No view of that class is defined.</exception>
    public T? GetDefinition<T>()
        where T : ContentBase
    {
        BuildTypeIndex();
        var contentType = _typeDictionary[typeof(T)];
        var view = Definitions[contentType];
        return view is null ? null : (T)view;
    }

    /// <summary>Defines <paramref name="contentType"/> as shown by <paramref name="content"/>.</summary>
    public void AddDefinition(string contentType, ContentBase content, string variation = DefaultVariation)
    {
        ArgumentNullException.ThrowIfNull(contentType);
        if (!Variations.TryGetValue(variation, out var table))
        {
            Log.Warning("Variation " + variation + " does not exist. Adding new.");
            table = new ContentDefinitionDictionary();
            Variations[variation] = table;
        }

        if (table.ContainsKey(contentType))
        {
            Log.Error(contentType + " alreadys EXISTS in definitions!");
            return;
        }

        table.Add(contentType, content);
        if (_typeIndexBuilt && variation == DefaultVariation && content is not null)
        {
            IndexType(contentType, content);
        }
    }

    /// <summary>True when a view is active and it was opened as <paramref name="contentType"/>.</summary>
    public bool CompareActiveContentType(string? contentType) => ActiveView is not null && ActiveView.ContentType == contentType;

    /// <summary>Requests the close of the active content: raises <see cref="Closing"/>; subclasses then close the view.</summary>
    public virtual void Close()
    {
        if (ActiveView is not null && ActiveParams is not null)
        {
            Closing?.Invoke(ActiveParams.ContentType);
        }
    }

    /// <summary>
    /// Closes the active content, then runs <paramref name="onClosed"/> one physics-step length (real time) after it
    /// reported closed, never inside the close. With nothing active it runs at once, inside this call, unless an
    /// earlier follow-up is still waiting: a later call before the follow-up ran replaces it, so the last request
    /// is the one that runs.
    /// </summary>
    public void CloseAndDo(Action? onClosed)
    {
        if (ActiveView is null)
        {
            if (_followUpPending)
            {
                _doAfterCloseAction = onClosed;
                return;
            }

            onClosed?.Invoke();
            return;
        }

        _doAfterCloseAction = onClosed;
        Closed -= _closedThenDo;
        Closed += _closedThenDo;
        Close();
    }

    /// <summary>Whether a content type is defined in the "Default" table.</summary>
    public bool IsDefined(string? contentType) => contentType is not null && Definitions.ContainsKey(contentType);

    /// <summary>
    /// Makes the defined content of <paramref name="contentParams"/> the active one and listens to its open and
    /// close. It does not check for an active content; each manager decides that first.
    /// </summary>
    /// <returns>The view, or null when the parameters are missing or the content type is not defined.</returns>
    protected virtual ContentBase? Initialize(ContentParams? contentParams)
    {
        if (contentParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return null;
        }

        if (!Definitions.TryGetValue(contentParams.ContentType, out var view) || view is null)
        {
            Log.Error("Content Definition could NOT be found!");
            return null;
        }

        Opening?.Invoke(contentParams.ContentType);
        ActiveParams = contentParams;
        ActiveView = view;
        ActiveViewChanged?.Invoke(contentParams.ContentType);

        // A view that never reported opened last time still holds our handler; never listen twice.
        view.Opened -= _contentOpened;
        view.Closed -= _contentClosed;
        view.Opened += _contentOpened;
        view.Closed += _contentClosed;
        return view;
    }

    /// <summary>Handles the active view's <see cref="ContentBase.Opened"/>.</summary>
    protected virtual void ContentOpened()
    {
        if (ActiveView is null || ActiveParams is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        ActiveView.Opened -= _contentOpened;
        var contentType = ActiveParams.ContentType;
        Opened?.Invoke(contentType);
        Log.Info("Content Opened: " + contentType);
    }

    /// <summary>Handles the active view's <see cref="ContentBase.Closed"/>: the manager goes idle, then <see cref="Closed"/>.</summary>
    protected virtual void ContentClosed(bool isSuccess)
    {
        if (ActiveView is null)
        {
            Log.Error("ActiveView is NULL!");
            return;
        }

        var contentType = ActiveParams?.ContentType ?? ActiveView.ContentType;
        ActiveView.Closed -= _contentClosed;
        ActiveView.Opened -= _contentOpened;
        ActiveView = null;
        ActiveParams = null;
        Closed?.Invoke(contentType);
    }

    /// <summary>Builds the view-class index of the "Default" table.</summary>
    protected override void Start() => BuildTypeIndex();

    private void BuildTypeIndex()
    {
        if (_typeIndexBuilt)
        {
            return;
        }

        _typeIndexBuilt = true;
        foreach (var (contentType, view) in Definitions)
        {
            if (view is not null)
            {
                IndexType(contentType, view);
            }
        }
    }

    private void IndexType(string contentType, ContentBase view)
    {
        // Two content types shown by views of one class cannot be told apart by class; the first one keeps it.
        if (!_typeDictionary.TryAdd(view.GetType(), contentType))
        {
            Log.Error("Content types " + _typeDictionary[view.GetType()] + " and " + contentType + " are both shown by a " + view.GetType().Name + "; it is looked up as the first.");
        }
    }

    private void OnClosedThenDo(string contentType)
    {
        Closed -= _closedThenDo;
        _followUpPending = true;
        CoroutineController.DoAfterFixedUpdate(_runFollowUp);
    }

    private void RunFollowUp()
    {
        _followUpPending = false;
        var action = _doAfterCloseAction;
        _doAfterCloseAction = null;
        action?.Invoke();
    }
}

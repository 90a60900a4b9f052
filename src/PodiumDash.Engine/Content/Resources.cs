namespace PodiumDash.Engine.Content;

/// <summary>
/// The game's <see cref="ResourceLibrary"/>: the one the calling thread set (a test's own, or a host's), else the
/// game-wide one, which the first use creates over <see cref="ContentRoot.Locate"/>. Main thread only.
/// </summary>
public static class Resources
{
    private static readonly Lazy<ResourceLibrary> _shared = new(() => new ResourceLibrary(ContentRoot.Locate()));

    [ThreadStatic]
    private static ResourceLibrary? _library;

    /// <summary>The library in use on this thread.</summary>
    /// <exception cref="ResourceException">On first use without a library set: no content folder was found.</exception>
    public static ResourceLibrary Library
    {
        get => _library ?? _shared.Value;
        set => _library = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Forgets the library this thread set; the game-wide one is used again.</summary>
    public static void Reset() => _library = null;

    /// <inheritdoc cref="ResourceLibrary.Load{T}"/>
    public static T Load<T>(string path)
        where T : class => Library.Load<T>(path);

    /// <inheritdoc cref="ResourceLibrary.LoadAll{T}"/>
    public static List<T> LoadAll<T>(string folder)
        where T : class => Library.LoadAll<T>(folder);

    /// <inheritdoc cref="ResourceLibrary.Register"/>
    public static void Register(string path, Func<object> factory) => Library.Register(path, factory);

    /// <inheritdoc cref="ResourceLibrary.RegisterLoader{T}"/>
    public static void RegisterLoader<T>(string extension, Func<string, T> load)
        where T : class => Library.RegisterLoader(extension, load);
}

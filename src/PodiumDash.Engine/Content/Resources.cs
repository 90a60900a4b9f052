namespace PodiumDash.Engine.Content;

/// <summary>
/// The game-wide <see cref="ResourceLibrary"/>. Unless the app sets <see cref="Library"/> at start-up, the first use
/// creates one over <see cref="ContentRoot.Locate"/>. Tests set their own library and put the old one back.
/// Main thread only.
/// </summary>
public static class Resources
{
    private static ResourceLibrary? _library;

    /// <summary>The library in use.</summary>
    /// <exception cref="ResourceException">On first use without a library set: no content folder was found.</exception>
    public static ResourceLibrary Library
    {
        get => _library ??= new ResourceLibrary(ContentRoot.Locate());
        set => _library = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Forgets the library in use; the next use locates the content folder again.</summary>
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

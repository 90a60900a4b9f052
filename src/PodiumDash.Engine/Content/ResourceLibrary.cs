using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Engine.Content;

/// <summary>
/// The game's resources by path ("CarData/Tier1", "Levels/Level_Desert"): assets defined in code and registered under
/// a path, and data files under the content folder. Paths use '/', have no extension and stay inside the content
/// folder. Each load builds a new object; nothing is cached, so callers keep what they need.
/// <para>
/// Lookup for <see cref="Load{T}"/>: a registered asset under the path first; else <c>content/&lt;path&gt;&lt;ext&gt;</c>
/// for each file loader registered for <typeparamref name="T"/> (in registration order), then
/// <c>content/&lt;path&gt;.json</c> read with System.Text.Json.
/// </para>
/// <para>
/// JSON data files are read through the source-generated JSON context the library was given (a
/// <see cref="JsonSerializerContext"/>: the type to load needs its <c>[JsonSerializable(typeof(T))]</c> there; no
/// reflection, so the same code works in a native build). Members are those the context describes (with
/// <c>IncludeFields = true</c>, public fields too; <c>[JsonInclude]</c> adds internal ones; enums as names with
/// <c>UseStringEnumConverter = true</c>); comments and trailing commas allowed; member names match exactly; a member
/// the type does not have is an error, so a typo in content is reported instead of silently ignored.
/// </para>
/// Main thread only.
/// </summary>
public sealed class ResourceLibrary
{
    private const string JsonExtension = ".json";

    private readonly Dictionary<string, Func<object>> _registered = new(StringComparer.Ordinal);
    private readonly List<FileLoader> _loaders = [];

    /// <summary>
    /// A library over the content folder <paramref name="contentRoot"/> (it need not exist, for code-only use).
    /// <paramref name="jsonTypes"/> describes the types JSON data files are read as (normally a project's
    /// <see cref="JsonSerializerContext"/>); without it only code assets and registered loaders are available.
    /// </summary>
    public ResourceLibrary(string contentRoot, JsonSerializerContext? jsonTypes = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(contentRoot);
        ContentFolder = Path.GetFullPath(contentRoot);
        JsonOptions = CreateJsonOptions(jsonTypes);
    }

    /// <summary>The content folder's full path.</summary>
    public string ContentFolder { get; }

    /// <summary>The (read-only) options used for JSON data files; loaders of other types may reuse them.</summary>
    public JsonSerializerOptions JsonOptions { get; }

    /// <summary>
    /// Registers an asset defined in code under <paramref name="path"/>; <paramref name="factory"/> runs on every load
    /// of that path. Replaces an earlier registration of the same path. Registered assets win over files.
    /// </summary>
    /// <exception cref="ResourceException">The path is not a valid resource path.</exception>
    public void Register(string path, Func<object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        _registered[Normalize(path)] = factory;
    }

    /// <summary>Removes a registration; false when none was there.</summary>
    public bool Unregister(string path) => _registered.Remove(Normalize(path));

    /// <summary>
    /// Registers how files with <paramref name="extension"/> (".glb", ".txt") are read when a <typeparamref name="T"/>
    /// is loaded. <paramref name="load"/> gets the file's full path. A loader for ".json" replaces the default JSON
    /// reading for <typeparamref name="T"/>.
    /// </summary>
    public void RegisterLoader<T>(string extension, Func<string, T> load)
        where T : class
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(extension);
        ArgumentNullException.ThrowIfNull(load);
        var ext = extension[0] == '.' ? extension : "." + extension;
        _loaders.RemoveAll(l => l.Type == typeof(T) && string.Equals(l.Extension, ext, StringComparison.Ordinal));
        _loaders.Add(new FileLoader(typeof(T), ext, file => load(file)));
    }

    /// <summary>Loads the resource at <paramref name="path"/> as a <typeparamref name="T"/> (see the class summary for the lookup).</summary>
    /// <exception cref="ResourceException">
    /// The path is invalid, nothing is there, the file is malformed, or the asset is not a <typeparamref name="T"/>.
    /// </exception>
    public T Load<T>(string path)
        where T : class
    {
        var normalized = Normalize(path);
        if (_registered.TryGetValue(normalized, out var factory))
        {
            return AsType<T>(normalized, Create(normalized, factory));
        }

        foreach (var (extension, load) in LoadersFor(typeof(T)))
        {
            var file = FilePathOf(normalized, extension);
            if (File.Exists(file))
            {
                return AsType<T>(normalized, ReadFile(normalized, file, load));
            }
        }

        throw new ResourceException(
            $"There is no resource '{normalized}' of type {typeof(T).Name} (looked in code and for {FilePathOf(normalized, ".*")}).")
        {
            ResourcePath = normalized,
        };
    }

    /// <summary>Whether <see cref="Load{T}"/> would find something at <paramref name="path"/> (registered or a file).</summary>
    public bool Exists<T>(string path)
        where T : class
    {
        var normalized = Normalize(path);
        if (_registered.ContainsKey(normalized))
        {
            return true;
        }

        foreach (var (extension, _) in LoadersFor(typeof(T)))
        {
            if (File.Exists(FilePathOf(normalized, extension)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Every <typeparamref name="T"/> under <paramref name="folder"/> ("" for all), subfolders included: registered
    /// assets whose path lies under it and that are <typeparamref name="T"/>s, and every file with an extension a
    /// <typeparamref name="T"/> loader reads. Ordered by asset name (the last path segment), ordinal, then by full path.
    /// An empty result is logged as a warning.
    /// </summary>
    /// <exception cref="ResourceException">The folder is invalid, or a file in it is malformed or not a <typeparamref name="T"/>.</exception>
    public List<T> LoadAll<T>(string folder)
        where T : class
    {
        var normalized = Normalize(folder, allowEmpty: true);
        var prefix = normalized.Length == 0 ? string.Empty : normalized + "/";
        var found = new List<(string Name, string Path, T Asset)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        foreach (var (path, factory) in _registered)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal) && Create(path, factory) is T asset)
            {
                found.Add((AssetName(path), path, asset));
                seen.Add(path);
            }
        }

        var directory = normalized.Length == 0 ? ContentFolder : Path.Combine(ContentFolder, normalized);
        if (Directory.Exists(directory))
        {
            var loaders = LoadersFor(typeof(T));
            foreach (var file in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories))
            {
                var extension = Path.GetExtension(file);
                foreach (var (loaderExtension, load) in loaders)
                {
                    if (!string.Equals(extension, loaderExtension, StringComparison.Ordinal))
                    {
                        continue;
                    }

                    var relative = Path.GetRelativePath(ContentFolder, file).Replace(Path.DirectorySeparatorChar, '/');
                    var path = relative[..^extension.Length];
                    if (seen.Add(path))
                    {
                        found.Add((AssetName(path), path, AsType<T>(path, ReadFile(path, file, load))));
                    }

                    break;
                }
            }
        }

        found.Sort(static (a, b) =>
        {
            var byName = string.CompareOrdinal(a.Name, b.Name);
            return byName != 0 ? byName : string.CompareOrdinal(a.Path, b.Path);
        });

        if (found.Count == 0)
        {
            EngineLog.Warning($"No resources of type {typeof(T).Name} under '{normalized}'.");
        }

        var result = new List<T>(found.Count);
        foreach (var item in found)
        {
            result.Add(item.Asset);
        }

        return result;
    }

    /// <summary>
    /// Checks and normalises a resource path: '/' separators, no leading or trailing '/', no empty, "." or ".."
    /// segments, no '\' or ':', not rooted.
    /// </summary>
    private static string Normalize(string path, bool allowEmpty = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        var trimmed = path.Trim('/');
        if (trimmed.Length == 0)
        {
            return allowEmpty ? string.Empty : throw Invalid(path);
        }

        if (trimmed.Contains('\\', StringComparison.Ordinal) || trimmed.Contains(':', StringComparison.Ordinal) ||
            Path.IsPathRooted(trimmed) || trimmed.Contains('\0', StringComparison.Ordinal))
        {
            throw Invalid(path);
        }

        foreach (var segment in trimmed.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim().Length == 0)
            {
                throw Invalid(path);
            }
        }

        return trimmed;
    }

    private static ResourceException Invalid(string path) =>
        new($"'{path}' is not a valid resource path (use 'Folder/Name', without '..', '\\' or a drive).") { ResourcePath = path };

    private static string AssetName(string path) => path[(path.LastIndexOf('/') + 1)..];

    private string FilePathOf(string normalized, string extension) =>
        Path.Combine(ContentFolder, normalized.Replace('/', Path.DirectorySeparatorChar)) + extension;

    private List<(string Extension, Func<string, object?> Load)> LoadersFor(Type type)
    {
        var loaders = new List<(string, Func<string, object?>)>();
        var jsonReplaced = false;
        foreach (var loader in _loaders)
        {
            if (loader.Type == type)
            {
                loaders.Add((loader.Extension, loader.Load));
                jsonReplaced |= loader.Extension == JsonExtension;
            }
        }

        if (!jsonReplaced)
        {
            loaders.Add((JsonExtension, file => ReadJson(file, type)));
        }

        return loaders;
    }

    private object? ReadJson(string file, Type type)
    {
        if (!JsonOptions.TryGetTypeInfo(type, out var info))
        {
            throw new ResourceException(
                $"{type.Name} cannot be read from JSON: it is not in the resource library's JSON context (add [JsonSerializable(typeof({type.Name}))] to it).");
        }

        using var stream = File.OpenRead(file);
        return JsonSerializer.Deserialize(stream, info);
    }

    private static object Create(string path, Func<object> factory)
    {
        try
        {
            return factory() ?? throw new ResourceException($"The code asset '{path}' was built as null.") { ResourcePath = path };
        }
        catch (Exception ex) when (ex is not ResourceException)
        {
            throw new ResourceException($"Building the code asset '{path}' failed: {ex.Message}", ex) { ResourcePath = path };
        }
    }

    private static object ReadFile(string path, string file, Func<string, object?> load)
    {
        try
        {
            return load(file) ?? throw new ResourceException($"The resource '{path}' ({file}) holds nothing (null).") { ResourcePath = path };
        }
        catch (JsonException ex)
        {
            var where = ex.LineNumber is long line ? $" at line {line + 1}, byte {ex.BytePositionInLine + 1}" : string.Empty;
            throw new ResourceException($"The resource '{path}' ({file}) is malformed{where}: {ex.Message}", ex) { ResourcePath = path };
        }
        catch (Exception ex) when (ex is not ResourceException)
        {
            throw new ResourceException($"The resource '{path}' ({file}) could not be read: {ex.Message}", ex) { ResourcePath = path };
        }
    }

    private static T AsType<T>(string path, object asset)
        where T : class =>
        asset as T ?? throw new ResourceException($"The resource '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}.")
        {
            ResourcePath = path,
        };

    private static JsonSerializerOptions CreateJsonOptions(JsonSerializerContext? jsonTypes)
    {
        // The context's own options (fields, naming, enum names) with the data-file rules on top.
        var options = jsonTypes is null ? new JsonSerializerOptions { TypeInfoResolver = JsonTypeInfoResolver.Combine() } : new JsonSerializerOptions(jsonTypes.Options);
        options.AllowTrailingCommas = true;
        options.ReadCommentHandling = JsonCommentHandling.Skip;
        options.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        options.MakeReadOnly();
        return options;
    }

    private sealed record FileLoader(Type Type, string Extension, Func<string, object?> Load);
}

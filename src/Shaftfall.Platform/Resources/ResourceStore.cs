using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Resources;

/// <summary>Text read from a data file of the assets folder (for example a stage layout).</summary>
public sealed class TextAsset
{
    public TextAsset(string path, string text)
    {
        Path = path;
        Text = text;
    }

    public string Path { get; }

    public string Text { get; }
}

/// <summary>
/// Outcome of an asynchronous load. Assets registered in code are done at once; anything else is done on a
/// later poll, never in the call that made it.
/// </summary>
public sealed class ResourceRequest
{
    internal ResourceRequest(string path, Type type)
    {
        Path = path;
        Type = type;
    }

    public string Path { get; }

    public Type Type { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The asset, or null when nothing of the requested type is at the path.</summary>
    public object? Asset { get; internal set; }
}

/// <summary>
/// Typed assets by path ("Prefabs/UI/MainMenu", "Audio/SFX/Accept"). An asset is found, in order, among
/// the ones registered in code, from the providers, then as a file under the assets root through the
/// loader for its type. Paths never leave the assets root: absolute paths, drive letters, backslashes and
/// "." or ".." segments resolve to nothing. An asset of another type than asked is treated as missing.
/// A folder can be read ahead on worker threads (<see cref="Prefetch{T}"/>); its files are then in memory
/// like registered assets, and an asynchronous load of one is done at once. Only regular files are read
/// (a pipe would block the load, a link to a device never end it), text files up to
/// <see cref="MaxTextBytes"/>; what stood in the way of a file is kept for <see cref="Problem"/>.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly List<Func<string, Type, object?>> _providers = new();
    private readonly List<FileLoader> _loaders = new();
    private readonly Dictionary<(string, Type), object?> _fileCache = new();
    private readonly List<ResourceRequest> _pending = new();
    private readonly List<ResourceRequest> _ready = new();
    private readonly Dictionary<(string, Type), Task<object?>> _prefetched = new();
    private readonly HashSet<(string, Type)> _readAhead = new();
    private readonly Dictionary<(string, Type), ResourceRequest> _doneRequests = new();
    private readonly Dictionary<string, string> _problems = new(StringComparer.Ordinal);
    private readonly Log _log;

    /// <summary>The largest text file read (stages and other data are a few kilobytes).</summary>
    public const int MaxTextBytes = 1 << 20;

    public ResourceStore(string? assetsRoot, Log log)
    {
        AssetsRoot = assetsRoot is null ? null : System.IO.Path.GetFullPath(assetsRoot);
        _log = log;
        AddFileLoader<TextAsset>(".json", ReadText, MaxTextBytes);
        AddFileLoader<TextAsset>(".txt", ReadText, MaxTextBytes);
    }

    private static TextAsset ReadText(string path, string file) => new(path, TextFile.Read(file, MaxTextBytes));

    /// <summary>
    /// Why the file behind <paramref name="path"/> could not be loaded, as words that follow its name ("is a
    /// folder, not a file"); null when it loaded, was never asked for, or simply is not there.
    /// </summary>
    public string? Problem(string path) => _problems.GetValueOrDefault(path);

    public string? AssetsRoot { get; }

    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!TryNormalize(path, out var key))
        {
            throw new ArgumentException($"Invalid asset path '{path}'.", nameof(path));
        }
        if (_registered.ContainsKey(key))
        {
            ForgetDone(key);
        }
        _registered[key] = asset;
        // Loading it is done at once, so its finished request is made here, not in the frame that first asks.
        var type = asset.GetType();
        _doneRequests[(key, type)] = new ResourceRequest(key, type) { Asset = asset, IsDone = true };
    }

    private void ForgetDone(string key)
    {
        var stale = new List<(string, Type)>();
        foreach (var entry in _doneRequests.Keys)
        {
            if (entry.Item1 == key)
            {
                stale.Add(entry);
            }
        }
        foreach (var entry in stale)
        {
            _doneRequests.Remove(entry);
        }
    }

    public ObjectTemplate RegisterTemplate(string path, Func<Scene, GameObject> factory)
    {
        var t = new ObjectTemplate(path, factory);
        Register(path, t);
        return t;
    }

    /// <summary>A provider answers for paths it knows (for example stage templates built from data files).</summary>
    public void AddProvider(Func<string, Type, object?> provider) => _providers.Add(provider);

    /// <summary>Loads files with this extension as assets of type T; a file over <paramref name="maxBytes"/> is refused.</summary>
    public void AddFileLoader<T>(string extension, Func<string, string, T?> load, long maxBytes = long.MaxValue) where T : class =>
        _loaders.Add(new FileLoader(extension, typeof(T), (p, f) => load(p, f), maxBytes));

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type)
    {
        if (!TryNormalize(path, out var key))
        {
            _log.Warning($"Invalid asset path '{path}': asset paths are relative to the assets folder and stay inside it.");
            return null;
        }
        if (_registered.TryGetValue(key, out var asset))
        {
            return type.IsInstanceOfType(asset) ? asset : null;
        }
        foreach (var p in _providers)
        {
            var provided = p(key, type);
            if (provided is not null)
            {
                return type.IsInstanceOfType(provided) ? provided : null;
            }
        }
        return LoadFile(key, type);
    }

    public bool Exists(string path, Type type) => Load(path, type) is not null;

    /// <summary>
    /// Starts an asynchronous load. Assets registered in code are done at once; anything read from a
    /// provider or a file completes at the engine's next poll, never within this call.
    /// </summary>
    public ResourceRequest LoadAsync<T>(string path) where T : class => LoadAsync(path, typeof(T));

    public ResourceRequest LoadAsync(string path, Type type)
    {
        if (_doneRequests.TryGetValue((path, type), out var done))
        {
            // A finished request never changes, so one per registered asset serves every load of it.
            return done;
        }
        var r = new ResourceRequest(path, type);
        if (TryNormalize(path, out var key))
        {
            if (_registered.TryGetValue(key, out var asset))
            {
                // Assets registered in code are already in memory.
                r.Asset = type.IsInstanceOfType(asset) ? asset : null;
                r.IsDone = true;
                _doneRequests[(path, type)] = r;
                return r;
            }
            if (TakePrefetched(key, type, out var read))
            {
                r.Asset = read;
                r.IsDone = true;
                return r;
            }
        }
        _pending.Add(r);
        return r;
    }

    /// <summary>
    /// Starts reading every file of <paramref name="folder"/> (not its subfolders) that loads as a
    /// <typeparamref name="T"/>, each on a worker thread. Loading one of them later, asynchronously or not,
    /// takes the result (waiting for it if its read is still running), so it is served at once. A file that
    /// fails to read is left to the usual load, which reports it.
    /// </summary>
    public void Prefetch<T>(string folder) where T : class
    {
        var trimmed = folder.TrimEnd('/');
        if (AssetsRoot is null || !TryNormalize(trimmed, out var prefix))
        {
            return;
        }
        var dir = System.IO.Path.Combine(AssetsRoot, prefix);
        if (!Directory.Exists(dir))
        {
            return;
        }
        var type = typeof(T);
        foreach (var loader in _loaders)
        {
            if (!type.IsAssignableFrom(loader.Type))
            {
                continue;
            }
            foreach (var file in Directory.EnumerateFiles(dir, "*" + loader.Extension))
            {
                var key = prefix + "/" + System.IO.Path.GetFileNameWithoutExtension(file);
                // Anything odd is left to the usual load, which says what is wrong with it.
                if (_prefetched.ContainsKey((key, type)) || _fileCache.ContainsKey((key, type)) || Refusal(loader, file) is not null)
                {
                    continue;
                }
                var load = loader.Load;
                _prefetched[(key, type)] = Task.Run(() => ReadAhead(load, key, file));
            }
        }
    }

    /// <summary>Completes the requests made before this poll. The engine polls each frame and each step.</summary>
    internal void Pump()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        _ready.AddRange(_pending);
        _pending.Clear();
        foreach (var r in _ready)
        {
            r.Asset = Load(r.Path, r.Type);
            r.IsDone = true;
        }
        _ready.Clear();
    }

    /// <summary>Normalises a relative asset path; false for anything that could leave the assets root.</summary>
    public static bool TryNormalize(string? path, out string normalized)
    {
        normalized = "";
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains('\0') || path.StartsWith('/')
            || (path.Length >= 2 && path[1] == ':') || path.Contains("://", StringComparison.Ordinal))
        {
            return false;
        }
        // Segment by segment without splitting: every load passes through here.
        for (var start = 0; ;)
        {
            var end = path.IndexOf('/', start);
            var seg = end < 0 ? path.AsSpan(start) : path.AsSpan(start, end - start);
            if (seg.Length == 0 || seg is "." or ".." || seg.Contains(':'))
            {
                return false;
            }
            if (end < 0)
            {
                break;
            }
            start = end + 1;
        }
        normalized = path;
        return true;
    }

    /// <summary>A file's read on a worker thread; null when it failed, so the usual load reports why.</summary>
    private static object? ReadAhead(Func<string, string, object?> load, string key, string file)
    {
        try
        {
            return load(key, file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>A read-ahead file: waits for its read if needed and keeps it; false when it was not read ahead or failed.</summary>
    private bool TakePrefetched(string key, Type type, out object? asset)
    {
        if (_readAhead.Contains((key, type)))
        {
            asset = _fileCache[(key, type)];
            return true;
        }
        asset = null;
        if (!_prefetched.Remove((key, type), out var read))
        {
            return false;
        }
        asset = read.GetAwaiter().GetResult();
        if (asset is null)
        {
            return false;
        }
        _fileCache[(key, type)] = asset;
        _readAhead.Add((key, type));
        return true;
    }

    private object? LoadFile(string key, Type type)
    {
        if (AssetsRoot is null)
        {
            return null;
        }
        if (_fileCache.TryGetValue((key, type), out var cached))
        {
            return cached;
        }
        if (TakePrefetched(key, type, out var read))
        {
            return read;
        }
        object? result = null;
        foreach (var loader in _loaders)
        {
            if (!type.IsAssignableFrom(loader.Type))
            {
                continue;
            }
            var file = System.IO.Path.GetFullPath(System.IO.Path.Combine(AssetsRoot, key + loader.Extension));
            if (!file.StartsWith(AssetsRoot + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }
            var refusal = Refusal(loader, file);
            if (refusal == NotThere)
            {
                continue;
            }
            if (refusal is not null)
            {
                _problems[key] = refusal;
                _log.Warning($"Asset '{key}' is not read: {file} {refusal}");
                continue;
            }
            try
            {
                result = loader.Load(key, file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
            {
                var why = ex is UnauthorizedAccessException ? "no permission to read it" : LogText.Clip(ex.Message);
                _problems[key] = "could not be read: " + why;
                _log.Warning($"Asset '{key}' could not be read from {file}: {why}");
                result = null;
            }
            if (result is not null)
            {
                break;
            }
        }
        _fileCache[(key, type)] = result;
        return result;
    }

    private const string NotThere = "";

    /// <summary>Why a file is not to be read (<see cref="NotThere"/> when missing), or null when it may be.</summary>
    private static string? Refusal(FileLoader loader, string file)
    {
        switch (FileKinds.Of(file))
        {
            case FileKind.Missing:
                return NotThere;
            case FileKind.Folder:
                return "is a folder, not a file";
            case FileKind.Special:
                return "is not a regular file (a pipe, a device or a socket)";
        }
        long size;
        try
        {
            size = new FileInfo(file).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return size > loader.MaxBytes ? TextFile.TooBig(size, loader.MaxBytes) : null;
    }

    private sealed record FileLoader(string Extension, Type Type, Func<string, string, object?> Load, long MaxBytes);
}

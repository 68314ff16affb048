using System.Globalization;
using System.Text;
using System.Text.Json;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Platform.Prefs;

/// <summary>
/// Persistent int/float/string settings. Each key holds one kind of value; reading it as another kind
/// gives the default. Nothing reaches disk until <see cref="Flush"/>, which replaces the file atomically.
/// A damaged file is moved aside and the store starts from defaults. IO problems are logged, never thrown.
/// </summary>
public sealed class PreferenceStore
{
    public const int FormatVersion = 1;

    private const string TempSuffix = ".tmp";
    private const string CorruptInfix = ".corrupt-";
    private const string StampFormat = "yyyyMMddTHHmmssfff";

    private static readonly UTF8Encoding _utf8 = new(false);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Log _log;
    private bool _dirty;

    public PreferenceStore(string? filePath, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        FilePath = string.IsNullOrWhiteSpace(filePath) ? null : Path.GetFullPath(filePath);
        if (FilePath is not null)
        {
            Load(FilePath);
        }
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    /// <summary>Null when the store lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Runs after part of the temp file is written and before it replaces the real one.</summary>
    internal Action<Stream>? BeforeCommitForTests { get; set; }

    internal Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;
        }
    }

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _dirty |= _entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>
    /// Writes everything to a temp file beside the real one, syncs it to disk and renames it over the
    /// real file, so a crash at any point leaves either the old or the new file whole.
    /// </summary>
    public void Flush()
    {
        if (FilePath is null)
        {
            return;
        }

        lock (_gate)
        {
            if (!_dirty && File.Exists(FilePath))
            {
                return;
            }

            var tmp = FilePath + TempSuffix;
            try
            {
                var bytes = Serialize();
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    var half = bytes.Length / 2;
                    stream.Write(bytes, 0, half);
                    BeforeCommitForTests?.Invoke(stream);
                    stream.Write(bytes, half, bytes.Length - half);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(tmp, FilePath, overwrite: true);
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Could not save preferences to '{FilePath}': {ex.Message}");
                TryDelete(tmp);
            }
        }
    }

    /// <summary>
    /// Saves <paramref name="text"/> as a new "&lt;name&gt;.corrupt-&lt;UTC stamp&gt;" file beside the prefs
    /// file, so damaged data can be inspected later. Never overwrites; does nothing in memory mode.
    /// </summary>
    public void KeepAside(string name, string text)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(text);
        if (name != Path.GetFileName(name))
        {
            throw new ArgumentException("Expected a bare file name.", nameof(name));
        }

        if (FilePath is null)
        {
            return;
        }

        var folder = Path.GetDirectoryName(FilePath)!;
        var bytes = _utf8.GetBytes(text);
        try
        {
            Directory.CreateDirectory(folder);
            var stem = Path.Combine(folder, name + CorruptInfix + Stamp());
            for (var attempt = 0; attempt < 100; attempt++)
            {
                var candidate = attempt == 0 ? stem : stem + "-" + attempt.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(candidate))
                {
                    continue;
                }

                try
                {
                    // CreateNew so a file appearing between the check and here is still never clobbered.
                    using var stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                    _log.Info($"Kept '{name}' aside as '{candidate}'.");
                    return;
                }
                catch (IOException) when (File.Exists(candidate))
                {
                }
            }

            _log.Error($"Could not keep '{name}' aside: too many files named '{stem}'.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Could not keep '{name}' aside in '{folder}': {ex.Message}");
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private string Stamp() => UtcNow().ToUniversalTime().ToString(StampFormat, CultureInfo.InvariantCulture);

    private void Load(string path)
    {
        // A leftover temp file means a previous run died mid-save; the real file is still the truth.
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            SetAside(path, ex.Message);
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _entries.Clear();
            SetAside(path, ex.Message);
        }
    }

    private void SetAside(string path, string reason)
    {
        var aside = path + CorruptInfix + Stamp();
        for (var attempt = 1; File.Exists(aside) && attempt < 100; attempt++)
        {
            aside = path + CorruptInfix + Stamp() + "-" + attempt.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, aside, overwrite: false);
            _log.Warning($"Preferences file '{path}' is damaged ({reason}); moved it to '{aside}' and using defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Preferences file '{path}' is damaged ({reason}) and could not be moved aside ({ex.Message}); using defaults.");
        }
    }

    private void Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(Encoding.UTF8.Preamble))
        {
            // Tolerate editors that add a BOM.
            json = json[Encoding.UTF8.Preamble.Length..];
        }

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("root is not an object");
        }

        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var v) || v != FormatVersion)
        {
            throw new FormatException("missing or unsupported version");
        }

        foreach (var (name, value) in Section(root, "ints"))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i))
            {
                throw new FormatException($"int '{name}' is not a 32-bit integer");
            }

            _entries[name] = new Entry(Kind.Int, i, 0f, null);
        }

        foreach (var (name, value) in Section(root, "floats"))
        {
            _entries[name] = new Entry(Kind.Float, 0, ReadFloat(name, value), null);
        }

        foreach (var (name, value) in Section(root, "strings"))
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                throw new FormatException($"string '{name}' is not a string");
            }

            _entries[name] = new Entry(Kind.String, 0, 0f, value.GetString()!);
        }
    }

    private static IEnumerable<(string Name, JsonElement Value)> Section(JsonElement root, string section)
    {
        if (!root.TryGetProperty(section, out var obj))
        {
            yield break;
        }

        if (obj.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"'{section}' is not an object");
        }

        foreach (var p in obj.EnumerateObject())
        {
            yield return (p.Name, p.Value);
        }
    }

    private static float ReadFloat(string name, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f))
        {
            return f;
        }

        // JSON has no NaN or infinities, so those are written as strings.
        if (value.ValueKind == JsonValueKind.String)
        {
            switch (value.GetString())
            {
                case "NaN":
                    return float.NaN;
                case "Infinity":
                    return float.PositiveInfinity;
                case "-Infinity":
                    return float.NegativeInfinity;
            }
        }

        throw new FormatException($"float '{name}' is not a number");
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);

            w.WriteStartObject("ints");
            foreach (var (key, e) in Sorted(Kind.Int))
            {
                w.WriteNumber(key, e.Int);
            }

            w.WriteEndObject();

            w.WriteStartObject("floats");
            foreach (var (key, e) in Sorted(Kind.Float))
            {
                if (float.IsFinite(e.Float))
                {
                    // Shortest round-trippable form, always invariant.
                    w.WriteNumber(key, e.Float);
                }
                else
                {
                    w.WriteString(key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                }
            }

            w.WriteEndObject();

            w.WriteStartObject("strings");
            foreach (var (key, e) in Sorted(Kind.String))
            {
                w.WriteString(key, e.Text);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    // Sorted so the file diffs cleanly between saves.
    private IEnumerable<KeyValuePair<string, Entry>> Sorted(Kind kind) =>
        _entries.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stale temp file is harmless; the next save overwrites it.
        }
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}

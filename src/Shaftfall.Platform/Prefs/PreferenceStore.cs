using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Shaftfall.Platform.Diagnostics;

namespace Shaftfall.Platform.Prefs;

/// <summary>
/// Persistent int/float/string settings. Each key holds one kind of value; reading it as another kind
/// gives the default. Nothing reaches disk until <see cref="Flush"/>, which replaces the file atomically
/// (through a symbolic link to its target, keeping the file's mode). A file that is not a save at all is
/// moved aside and the store starts from defaults; a bad entry reads as its default, and the original
/// file is then kept aside too. A file that cannot be read is left alone and nothing is saved that run.
/// IO problems are logged and shown through <see cref="SaveProblem"/>, never thrown.
/// </summary>
public sealed class PreferenceStore
{
    public const int FormatVersion = 1;

    /// <summary>Bytes of name and value past which a key the owner does not know is dropped on loading.</summary>
    public const int UnknownEntryLimit = 4096;

    private const string TempSuffix = ".tmp";
    private const string CorruptInfix = ".corrupt-";
    private const string StampFormat = "yyyyMMddTHHmmssfff";

    private static readonly UTF8Encoding _utf8 = new(false);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<KeptCopy> _kept = new();
    private readonly Lock _gate = new();
    private readonly Log _log;
    private readonly Func<string, bool>? _isKnownKey;
    private bool _dirty;
    private bool _savesOff;
    private bool _savedSinceLoad;
    private string? _originalAside;

    /// <param name="filePath">The save file; null or blank keeps the store in memory.</param>
    /// <param name="log">Where problems are reported.</param>
    /// <param name="isKnownKey">
    /// The owner's own keys; any other key bigger than <see cref="UnknownEntryLimit"/> is dropped on loading.
    /// Null: every key is kept.
    /// </param>
    public PreferenceStore(string? filePath, Log log, Func<string, bool>? isKnownKey = null)
        : this(filePath, log, isKnownKey, File.ReadAllBytes)
    {
    }

    internal PreferenceStore(string? filePath, Log log, Func<string, bool>? isKnownKey, Func<string, byte[]> readFile)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(readFile);
        _log = log;
        _isKnownKey = isKnownKey;
        FilePath = string.IsNullOrWhiteSpace(filePath) ? null : Path.GetFullPath(filePath);
        if (FilePath is not null)
        {
            Load(FilePath, readFile);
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

    /// <summary>
    /// Why saving does not work, in words for the player ("the disk is full"); null while the last save
    /// worked (or none was needed). Set by a failing <see cref="Flush"/>, cleared by the next one that
    /// works; stays for the whole run when the file could not be read. Reading it allocates nothing.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>True when nothing is written this run, because the save on disk could not be read.</summary>
    public bool SavesOff => _savesOff;

    /// <summary>Copies of damaged saved data kept aside during this run, oldest first.</summary>
    public IReadOnlyList<KeptCopy> KeptCopies
    {
        get
        {
            lock (_gate)
            {
                return _kept.ToArray();
            }
        }
    }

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
    /// Writes everything to a temp file beside the real one (beside its target, when it is a symbolic
    /// link), syncs it to disk and renames it over the real file, so a crash at any point leaves either the
    /// old or the new file whole. The file keeps its mode. A failure is logged once per cause and shown in
    /// <see cref="SaveProblem"/>; the values stay in memory for the next try.
    /// </summary>
    public void Flush()
    {
        if (FilePath is null)
        {
            return;
        }

        lock (_gate)
        {
            if (_savesOff)
            {
                return;
            }

            var target = Target(FilePath);
            if (!_dirty && File.Exists(target))
            {
                return;
            }

            var tmp = target + TempSuffix;
            try
            {
                var bytes = Serialize();
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // A stale temp file (or a link someone left there) is not ours to write through.
                if (File.Exists(tmp) && !Directory.Exists(tmp))
                {
                    File.Delete(tmp);
                }

                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                var mode = ModeOf(target);
                if (mode is { } m && !OperatingSystem.IsWindows())
                {
                    // Created no wider than the file it replaces, then given its mode exactly.
                    options.UnixCreateMode = m;
                }

                using (var stream = new FileStream(tmp, options))
                {
                    if (mode is { } exact && !OperatingSystem.IsWindows())
                    {
                        File.SetUnixFileMode(stream.SafeFileHandle, exact);
                    }

                    var half = bytes.Length / 2;
                    stream.Write(bytes, 0, half);
                    BeforeCommitForTests?.Invoke(stream);
                    stream.Write(bytes, half, bytes.Length - half);
                    stream.Flush(flushToDisk: true);
                }

                File.Move(tmp, target, overwrite: true);
                _dirty = false;
                _savedSinceLoad = true;
                if (SaveProblem is not null)
                {
                    _log.Info($"Preferences saved to '{target}' again.");
                    SaveProblem = null;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                var reason = WriteFailure(ex, tmp, target);
                if (reason != SaveProblem)
                {
                    _log.Error($"Could not save preferences to '{target}': {reason}.");
                }

                SaveProblem = reason;
                if (!Directory.Exists(tmp))
                {
                    TryDelete(tmp);
                }
            }
        }
    }

    /// <summary>
    /// Saves <paramref name="text"/> as a new "&lt;name&gt;.corrupt-&lt;UTC stamp&gt;" file beside the prefs
    /// file, so damaged data can be inspected later. Never overwrites; does nothing in memory mode. The
    /// copy counts as saved data that could not be read at all (<see cref="KeptCopy.Whole"/>).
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

        var bytes = _utf8.GetBytes(text);
        lock (_gate)
        {
            var folder = Path.GetDirectoryName(Target(FilePath))!;
            var kept = NewAsideFile(folder, name, candidate => WriteNew(candidate, bytes));
            if (kept is not null)
            {
                _kept.Add(new KeptCopy(kept, Whole: true));
                _log.Info($"Kept '{name}' aside as '{kept}'.");
            }
        }
    }

    /// <summary>
    /// Copies the save file as it was loaded to a new "prefs.json.corrupt-&lt;UTC stamp&gt;" beside it, once a
    /// run, because what was read from it was repaired. Returns the copy's path, or null when there is
    /// nothing to copy (no file, memory mode, or the file was already replaced this run).
    /// </summary>
    public string? KeepOriginalAside()
    {
        if (FilePath is null)
        {
            return null;
        }

        lock (_gate)
        {
            if (_originalAside is not null || _savedSinceLoad || _savesOff)
            {
                return _originalAside;
            }

            var target = Target(FilePath);
            if (!File.Exists(target))
            {
                return null;
            }

            var kept = NewAsideFile(Path.GetDirectoryName(target)!, Path.GetFileName(target), candidate => File.Copy(target, candidate, overwrite: false));
            if (kept is not null)
            {
                RememberOriginal(kept);
            }

            return kept;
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

    private void Load(string path, Func<string, byte[]> readFile)
    {
        // A leftover temp file means a previous run died mid-save; the real file is still the truth.
        var target = Target(path);
        var name = Path.GetFileName(target);
        byte[] bytes;
        try
        {
            if (Directory.Exists(target))
            {
                TurnSavesOff(target, $"'{name}' is a folder");
                return;
            }

            if (!File.Exists(target))
            {
                return;
            }

            bytes = readFile(target);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TurnSavesOff(target, $"'{name}' can't be read ({ReadFailure(ex)})");
            return;
        }

        int repaired;
        try
        {
            repaired = Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _entries.Clear();
            SetAside(target, bytes, LogText.Clip(ex.Message));
            return;
        }

        if (repaired > 0)
        {
            // What was read differs from the file: keep the file as it was, and save the repaired values.
            var kept = NewAsideFile(Path.GetDirectoryName(target)!, name, candidate => WriteNew(candidate, bytes));
            if (kept is not null)
            {
                RememberOriginal(kept);
            }

            _dirty = true;
            _log.Warning($"Preferences file '{target}' had {repaired.ToString(CultureInfo.InvariantCulture)} bad "
                + (repaired == 1 ? "entry" : "entries") + $"; the rest was read{(kept is null ? "" : $", and the original was kept as '{kept}'")}.");
        }
    }

    // Whatever cannot be read is not ours to replace: the run goes on without saving, and says why.
    private void TurnSavesOff(string target, string reason)
    {
        _savesOff = true;
        SaveProblem = reason;
        _log.Warning($"Preferences file '{target}': {reason}. It is left as it is, and nothing is saved this run.");
    }

    private void RememberOriginal(string kept)
    {
        _originalAside = kept;
        _kept.Add(new KeptCopy(kept, Whole: false));
    }

    private void SetAside(string target, byte[] bytes, string reason)
    {
        var folder = Path.GetDirectoryName(target)!;
        var name = Path.GetFileName(target);
        string? moveFailure = null;
        var aside = NewAsideFile(folder, name, candidate => File.Move(target, candidate, overwrite: false), failure => moveFailure = failure);
        if (aside is not null)
        {
            _kept.Add(new KeptCopy(aside, Whole: true));
            _log.Warning($"Preferences file '{target}' is damaged ({reason}); moved it to '{aside}' and using defaults.");
            return;
        }

        // It could not be moved: a copy will do, as long as the damaged file survives somewhere.
        var copy = NewAsideFile(folder, name, candidate => WriteNew(candidate, bytes));
        if (copy is not null)
        {
            _kept.Add(new KeptCopy(copy, Whole: true));
            _log.Warning($"Preferences file '{target}' is damaged ({reason}) and could not be moved aside ({moveFailure}); "
                + $"kept a copy as '{copy}' and using defaults.");
            return;
        }

        TurnSavesOff(target, $"the damaged '{name}' can't be kept aside ({moveFailure})");
    }

    /// <summary>
    /// Puts something aside under a new "&lt;name&gt;.corrupt-&lt;stamp&gt;[-n]" in <paramref name="folder"/>:
    /// <paramref name="create"/> must fail with an IOException when its path is taken, so nothing is ever
    /// overwritten. Returns the path used, or null (logged, or handed to <paramref name="failed"/>).
    /// </summary>
    private string? NewAsideFile(string folder, string name, Action<string> create, Action<string>? failed = null)
    {
        var stem = Path.Combine(folder, name + CorruptInfix + Stamp());
        try
        {
            Directory.CreateDirectory(folder);
            for (var attempt = 0; attempt < 100; attempt++)
            {
                var candidate = attempt == 0 ? stem : stem + "-" + attempt.ToString(CultureInfo.InvariantCulture);
                if (Path.Exists(candidate))
                {
                    continue;
                }

                try
                {
                    create(candidate);
                    return candidate;
                }
                catch (IOException) when (Path.Exists(candidate))
                {
                    // Taken between the check and here: try the next name.
                }
            }

            Report($"too many files named '{stem}'");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Report(WriteFailure(ex, stem, stem));
        }

        return null;

        void Report(string why)
        {
            if (failed is null)
            {
                _log.Error($"Could not keep '{name}' aside in '{folder}': {why}.");
            }
            else
            {
                failed(why);
            }
        }
    }

    private static void WriteNew(string path, byte[] bytes)
    {
        // CreateNew so a file appearing between the check and here is still never clobbered.
        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Reads the file's entries one by one. A file that is not a save of this format throws; a bad entry
    /// is left out (it reads as its default) with a warning. Returns how many entries were left out or
    /// changed on the way in.
    /// </summary>
    private int Parse(byte[] bytes)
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

        var repaired = 0;
        foreach (var section in root.EnumerateObject())
        {
            Kind kind;
            switch (section.Name)
            {
                case "ints":
                    kind = Kind.Int;
                    break;
                case "floats":
                    kind = Kind.Float;
                    break;
                case "strings":
                    kind = Kind.String;
                    break;
                default:
                    continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                _log.Warning($"Preferences: '{section.Name}' is not an object; its entries read as their defaults.");
                repaired++;
                continue;
            }

            foreach (var p in section.Value.EnumerateObject())
            {
                repaired += ReadEntry(kind, p) ? 0 : 1;
            }
        }

        return repaired;
    }

    /// <summary>Reads one entry into the store; false when it was left out or changed.</summary>
    private bool ReadEntry(Kind kind, JsonProperty p)
    {
        if (_isKnownKey is not null)
        {
            var size = JsonMarshal.GetRawUtf8PropertyName(p).Length + JsonMarshal.GetRawUtf8Value(p.Value).Length;
            if (size > UnknownEntryLimit && !_isKnownKey(p.Name))
            {
                _log.Warning($"Preferences: dropped the unknown key '{LogText.Clip(p.Name)}' ({size.ToString(CultureInfo.InvariantCulture)} bytes).");
                return false;
            }
        }

        var value = p.Value;
        switch (kind)
        {
            case Kind.Int:
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
                {
                    _entries[p.Name] = new Entry(Kind.Int, i, 0f, null);
                    return true;
                }

                if (WholeNumber(value) is { } whole)
                {
                    // 17.0 and 5.432e3 are whole numbers; past the range they are its end, not the default.
                    var clamped = (int)Math.Clamp(whole, int.MinValue, int.MaxValue);
                    _entries[p.Name] = new Entry(Kind.Int, clamped, 0f, null);
                    if (clamped == whole)
                    {
                        return true;
                    }

                    _log.Warning($"Preferences: int '{LogText.Clip(p.Name)}' is out of range; using {clamped.ToString(CultureInfo.InvariantCulture)}.");
                    return false;
                }

                break;

            case Kind.Float:
                if (ReadFloat(value) is { } f)
                {
                    if (float.IsInfinity(f) && value.ValueKind == JsonValueKind.Number)
                    {
                        f = f > 0 ? float.MaxValue : float.MinValue;
                        _entries[p.Name] = new Entry(Kind.Float, 0, f, null);
                        _log.Warning($"Preferences: float '{LogText.Clip(p.Name)}' is out of range; using {f.ToString(CultureInfo.InvariantCulture)}.");
                        return false;
                    }

                    _entries[p.Name] = new Entry(Kind.Float, 0, f, null);
                    return true;
                }

                break;

            default:
                if (value.ValueKind == JsonValueKind.String)
                {
                    _entries[p.Name] = new Entry(Kind.String, 0, 0f, value.GetString()!);
                    return true;
                }

                break;
        }

        // A bad duplicate leaves the good value before it standing.
        var what = kind switch { Kind.Int => "a whole number", Kind.Float => "a number", _ => "a string" };
        _log.Warning($"Preferences: '{LogText.Clip(p.Name)}' is not {what}; it reads as its default.");
        return false;
    }

    private static double? WholeNumber(JsonElement value)
    {
        var d = NumberValue(value);
        return d is { } n && (double.IsInfinity(n) || Math.Floor(n) == n) ? n : null;
    }

    private static float? ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            // Read as a float first: going through a double could round twice.
            if (value.TryGetSingle(out var f) && float.IsFinite(f))
            {
                return f;
            }

            // Past the float range a number still has a sign; the caller clamps it.
            return NumberValue(value) is { } d ? (float)d : null;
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

        return null;
    }

    /// <summary>A JSON number as a double; one too big for a double is an infinity of its sign.</summary>
    private static double? NumberValue(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        if (value.TryGetDouble(out var d))
        {
            return d;
        }

        return JsonMarshal.GetRawUtf8Value(value)[0] == (byte)'-' ? double.NegativeInfinity : double.PositiveInfinity;
    }

    /// <summary>The file a save replaces: the final target of a symbolic link, else the path itself.</summary>
    private static string Target(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null)
            {
                return path;
            }

            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            // A loop of links: the path itself gets the failure, with its own message.
            return path;
        }
    }

    private static UnixFileMode? ModeOf(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.GetUnixFileMode(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The cause in the player's words, named from what is there rather than from the exception alone: a
    // folder in the way is reported as "access denied" by the runtime.
    private static string WriteFailure(Exception ex, string tmp, string target)
    {
        if (Directory.Exists(tmp))
        {
            return $"'{Path.GetFileName(tmp)}' is a folder";
        }

        if (Directory.Exists(target))
        {
            return $"'{Path.GetFileName(target)}' is a folder";
        }

        if (ex is UnauthorizedAccessException)
        {
            return "no permission to write to the data folder";
        }

        return DiskFailure(ex) ?? LogText.Clip(ex.Message);
    }

    private static string ReadFailure(Exception ex) =>
        ex is UnauthorizedAccessException ? "no permission" : DiskFailure(ex) ?? LogText.Clip(ex.Message);

    private static string? DiskFailure(Exception ex)
    {
        const int WindowsDiskFull = unchecked((int)0x80070070);
        const int WindowsHandleDiskFull = unchecked((int)0x80070027);
        const int WindowsWriteProtect = unchecked((int)0x80070013);
        if (OperatingSystem.IsWindows())
        {
            return ex.HResult switch
            {
                WindowsDiskFull or WindowsHandleDiskFull => "the disk is full",
                WindowsWriteProtect => "the disk is read-only",
                _ => null,
            };
        }

        // The runtime carries the errno: ENOSPC, EDQUOT (Linux, macOS), EROFS.
        return ex.HResult switch
        {
            28 => "the disk is full",
            122 when OperatingSystem.IsLinux() => "the disk quota is used up",
            69 when OperatingSystem.IsMacOS() => "the disk quota is used up",
            30 => "the disk is read-only",
            _ => null,
        };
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

/// <summary>
/// A copy of saved data kept aside because it could not be read: all of it (<paramref name="Whole"/>: the
/// data it held is lost to this run) or some entries of it (the rest was read).
/// </summary>
public readonly record struct KeptCopy(string Path, bool Whole);

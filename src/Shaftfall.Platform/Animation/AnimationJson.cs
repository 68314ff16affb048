/*
 * Turns controller and clip JSON into the animation data types and back. Reading parses the text
 * into a document, then walks it from controller to clip to bone or event to key, passing down a
 * path such as "$.states[0].bones[2]" and a source label so that an error can name its place. The
 * finished data then goes through the controller's own Validate, so shape errors are found during
 * the walk and the remaining checks run last. Writing goes the other way: it validates first, then
 * emits the same field names, leaving out some values that the reader fills in by default. The
 * class keeps no state between calls beyond its two option sets.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Shaftfall.Platform;

/// <summary>
/// Reads and writes animator controllers and clips as JSON. A controller:
/// <code>
/// { "name": "Character", "defaultState": "Run",
///   "states": [
///     { "name": "Run", "length": 0.6, "loop": true, "speed": 1,
///       "bones": [ { "path": "Hips/LegL",
///                    "rotation": [[0, 30, 0, 0], [0.3, -30, 0, 0]],
///                    "position": [[0, 0, 1, 0]],
///                    "scale":    [[0, 1, 1, 1]] } ],
///       "events": [ { "time": 0.15, "function": "Step" }, { "time": 0.45, "function": "Step", "arg": 1 } ] } ] }
/// </code>
/// A key is [time, x, y, z]: seconds, then Euler degrees (rotation) or a vector (position, scale).
/// An event's "arg" is a string or a number (an integer when written without a fraction or exponent).
/// Comments and trailing commas are allowed; unknown fields are errors, so a misspelt field is not silently
/// ignored. Every failure is an <see cref="AnimationDataException"/> naming the source and the place.
/// </summary>
public static class AnimationJson
{
    /// <summary>File ending of controllers in the resource store ("Anim/Character" reads Anim/Character.anim.json).</summary>
    public const string ControllerExtension = ".anim.json";

    /// <summary>
    /// A full controller nests seven levels deep (root, states, state, bones, bone, channel, key),
    /// so 32 leaves ample room. Deeper text makes the parser throw a JsonException, which Open
    /// converts like any other syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions _readOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    /// <summary>
    /// Indentation applies only to what the writer lays out itself. Raw values are emitted as
    /// given, which is how WriteKeys keeps a key on one line.
    /// </summary>
    private static readonly JsonWriterOptions _writeOptions = new() { Indented = true };

    /// <summary>
    /// Gives a controller that has passed validation, or throws. The source text is used only as
    /// the start of error messages.
    /// </summary>
    public static AnimatorController ParseController(string json, string source = "animation data")
    {
        ArgumentNullException.ThrowIfNull(json);
        // The document is disposed on return. That is fine because the walk copies strings and
        // numbers out, and no JsonElement ends up in the controller.
        using var doc = Open(json, source);
        var root = doc.RootElement;
        var path = "$";
        ExpectKind(root, JsonValueKind.Object, path, source, "an object");
        var controller = new AnimatorController();
        // Fields may come in any order. A repeated "name" or "defaultState" overwrites the earlier
        // one, while a repeated "states" appends its clips to those already read.
        foreach (var p in root.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "name":
                    controller.Name = ReadString(p.Value, at, source);
                    break;
                case "defaultState":
                    // An explicit null is accepted and means the same as leaving the field out: no
                    // default state.
                    controller.DefaultState = p.Value.ValueKind == JsonValueKind.Null ? null : ReadString(p.Value, at, source);
                    break;
                case "states":
                    ExpectKind(p.Value, JsonValueKind.Array, at, source, "an array of states");
                    var i = 0;
                    foreach (var s in p.Value.EnumerateArray())
                    {
                        // The index goes into the path before it is advanced, so the second state
                        // is reported as "$.states[1]".
                        controller.States.Add(ReadClip(s, $"{at}[{i++}]", source));
                    }
                    break;
                default:
                    throw Unknown(p.Name, path, source, "name, defaultState, states");
            }
        }
        // Validation also builds and caches the controller's compiled form, so a caller that edits
        // the clips afterwards must call MarkChanged for the edits to count.
        Check(() => controller.Validate(), source);
        return controller;
    }

    /// <summary>
    /// The root of the text is the state object itself, without a controller around it, so error
    /// paths start as "$.bones" rather than "$.states[0].bones".
    /// </summary>
    public static AnimationClip ParseClip(string json, string source = "animation data")
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = Open(json, source);
        var clip = ReadClip(doc.RootElement, "$", source);
        // Validation exists only on controllers, so the clip is wrapped in a temporary one that is
        // dropped afterwards. The clip returned has no tie to it.
        Check(() => new AnimatorController { Name = clip.Name }.Add(clip).Validate(), source);
        return clip;
    }

    /// <summary>Reads a controller file; unreadable files and bad data both throw <see cref="AnimationDataException"/>.</summary>
    public static AnimatorController LoadController(string filePath)
    {
        string text;
        try
        {
            // The filter below turns the expected ways a read can fail into the one exception type
            // callers handle: a missing file is an IOException, and a null or empty path an
            // ArgumentException. Other exceptions pass through unchanged.
            text = File.ReadAllText(filePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new AnimationDataException($"Animation file '{filePath}' could not be read: {ex.Message}", ex);
        }
        // Parsing stays outside the try block, so its errors, which already name the file through
        // this label, are not wrapped a second time.
        return ParseController(text, $"Animation file '{filePath}'");
    }

    /// <summary>As <see cref="LoadController"/>, but a failure is logged as a warning and gives false.</summary>
    public static bool TryLoadController(string filePath, Log log, out AnimatorController? controller)
    {
        // A null log is a caller's mistake and throws even in this method; only
        // AnimationDataException is turned into a false result.
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            controller = LoadController(filePath);
            return true;
        }
        catch (AnimationDataException ex)
        {
            log.Warning(ex.Message);
            controller = null;
            return false;
        }
    }

    /// <summary>Lets the store load controllers from <see cref="ControllerExtension"/> files; bad files are logged by the store.</summary>
    public static void RegisterLoader(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        // The loader ignores its first argument and needs only the file path. It lets
        // AnimationDataException escape to the store.
        store.AddFileLoader<AnimatorController>(ControllerExtension, (_, file) => LoadController(file));
    }

    public static string Write(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Runs before any output, so bad data throws instead of giving text that could not be read
        // back. Validate reuses a compiled form that already exists, so clips edited since then
        // are checked again only after MarkChanged.
        controller.Validate();
        return WriteWith(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", controller.Name);
            if (controller.DefaultState is not null)
            {
                w.WriteString("defaultState", controller.DefaultState);
            }
            w.WriteStartArray("states");
            foreach (var clip in controller.States)
            {
                WriteClip(w, clip);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    public static string Write(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // A new controller has no compiled form yet, so the clip's present content is checked on
        // each call.
        new AnimatorController { Name = clip.Name }.Add(clip).Validate();
        return WriteWith(w => WriteClip(w, clip));
    }

    private static JsonDocument Open(string json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, _readOptions);
        }
        catch (JsonException ex)
        {
            var line = (ex.LineNumber ?? 0) + 1;
            var column = (ex.BytePositionInLine ?? 0) + 1;
            throw new AnimationDataException($"{source}: not valid JSON at line {line}, column {column}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Validation knows nothing of where the data came from, so its message is rethrown with the
    /// source in front and the first exception kept as the inner one.
    /// </summary>
    private static void Check(Action validate, string source)
    {
        try
        {
            validate();
        }
        catch (AnimationDataException ex)
        {
            throw new AnimationDataException($"{source}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Checks shape and types only. A missing "name" stays empty, "loop" stays false and "speed"
    /// stays 1, as AnimationClip sets them; ranges are left to the Validate call that follows in
    /// the public methods.
    /// </summary>
    private static AnimationClip ReadClip(JsonElement e, string path, string source)
    {
        ExpectKind(e, JsonValueKind.Object, path, source, "a state object");
        var clip = new AnimationClip();
        // Needed because AnimationClip starts with a length of 1, so a missing field could not be
        // told from a written 1 by looking at the clip.
        var hasLength = false;
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "name":
                    clip.Name = ReadString(p.Value, at, source);
                    break;
                case "length":
                    clip.Length = ReadFloat(p.Value, at, source);
                    hasLength = true;
                    break;
                case "loop":
                    // Checked by hand because true and false are two separate kinds, which
                    // ExpectKind cannot test in one call, and GetBoolean throws
                    // InvalidOperationException on any other.
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        throw Bad(at, source, "expected true or false");
                    }
                    clip.Loop = p.Value.GetBoolean();
                    break;
                case "speed":
                    clip.Speed = ReadFloat(p.Value, at, source);
                    break;
                case "bones":
                    ExpectKind(p.Value, JsonValueKind.Array, at, source, "an array of bones");
                    var i = 0;
                    foreach (var b in p.Value.EnumerateArray())
                    {
                        clip.Bones.Add(ReadBone(b, $"{at}[{i++}]", source));
                    }
                    break;
                case "events":
                    ExpectKind(p.Value, JsonValueKind.Array, at, source, "an array of events");
                    var k = 0;
                    foreach (var ev in p.Value.EnumerateArray())
                    {
                        clip.Events.Add(ReadEvent(ev, $"{at}[{k++}]", source));
                    }
                    break;
                default:
                    throw Unknown(p.Name, path, source, "name, length, loop, speed, bones, events");
            }
        }
        if (!hasLength)
        {
            throw Bad(path, source, "a state needs a \"length\" in seconds");
        }
        return clip;
    }

    /// <summary>
    /// A bone without "path" keeps the empty path, which means the animator's object itself. Each
    /// entry becomes its own curve, even when two share a path, since nothing is merged here.
    /// </summary>
    private static BoneCurve ReadBone(JsonElement e, string path, string source)
    {
        ExpectKind(e, JsonValueKind.Object, path, source, "a bone object");
        var bone = new BoneCurve();
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "path":
                    bone.Path = ReadString(p.Value, at, source);
                    break;
                case "rotation":
                    foreach (var (t, v) in ReadKeys(p.Value, at, source))
                    {
                        bone.Rotation.Add(new RotationKey(t, v));
                    }
                    break;
                case "position":
                    foreach (var (t, v) in ReadKeys(p.Value, at, source))
                    {
                        bone.Position.Add(new VectorKey(t, v));
                    }
                    break;
                case "scale":
                    foreach (var (t, v) in ReadKeys(p.Value, at, source))
                    {
                        bone.Scale.Add(new VectorKey(t, v));
                    }
                    break;
                default:
                    throw Unknown(p.Name, path, source, "path, rotation, position, scale");
            }
        }
        return bone;
    }

    /// <summary>
    /// Keys stay in the order written; nothing is sorted. [0.3, -30, 0, 0] gives time 0.3 and the
    /// vector (-30, 0, 0), which the caller stores as a rotation, position or scale.
    /// </summary>
    private static List<(float Time, Vector3 Value)> ReadKeys(JsonElement e, string path, string source)
    {
        ExpectKind(e, JsonValueKind.Array, path, source, "an array of [time, x, y, z] keys");
        var keys = new List<(float, Vector3)>();
        var i = 0;
        foreach (var k in e.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            // The kind is tested first because GetArrayLength throws on anything but an array. The
            // length test in turn makes the four indexed reads below valid.
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 4)
            {
                throw Bad(at, source, "expected a key [time, x, y, z]");
            }
            var t = ReadFloat(k[0], at + "[0]", source);
            var v = new Vector3(ReadFloat(k[1], at + "[1]", source), ReadFloat(k[2], at + "[2]", source), ReadFloat(k[3], at + "[3]", source));
            keys.Add((t, v));
        }
        return keys;
    }

    private static AnimationEvent ReadEvent(JsonElement e, string path, string source)
    {
        ExpectKind(e, JsonValueKind.Object, path, source, "an event object");
        // Nullable so that a missing time can be told from 0, which is a valid time at the start
        // of the clip.
        float? time = null;
        string? function = null;
        object? arg = null;
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            switch (p.Name)
            {
                case "time":
                    time = ReadFloat(p.Value, at, source);
                    break;
                case "function":
                    function = ReadString(p.Value, at, source);
                    break;
                case "arg":
                    // A null argument is accepted and ends up the same as no "arg" at all.
                    arg = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.Number => ReadNumberArg(p.Value, at, source),
                        JsonValueKind.Null => null,
                        _ => throw Bad(at, source, "an event argument is a string or a number"),
                    };
                    break;
                default:
                    throw Unknown(p.Name, path, source, "time, function, arg");
            }
        }
        if (time is null || function is null)
        {
            throw Bad(path, source, "an event needs a \"time\" and a \"function\"");
        }
        return new AnimationEvent(time.Value, function, arg);
    }

    /// <summary>
    /// The written form decides the boxed type: 1 gives an int, while 1.0 and 1e2 give floats. A
    /// whole number outside the int range, such as 3000000000, falls through to float and may lose
    /// precision.
    /// </summary>
    private static object ReadNumberArg(JsonElement e, string path, string source)
    {
        var raw = e.GetRawText();
        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && e.TryGetInt32(out var i))
        {
            return i;
        }
        return ReadFloat(e, path, source);
    }

    private static string ReadString(JsonElement e, string path, string source)
    {
        ExpectKind(e, JsonValueKind.String, path, source, "a string");
        return e.GetString()!;
    }

    private static float ReadFloat(JsonElement e, string path, string source)
    {
        // The kind test must come first, as TryGetSingle throws on a non-number. The finite test
        // is needed because a number too large for a float, such as 1e40, can parse as infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw Bad(path, source, $"expected a number, found {Describe(e)}");
        }
        return f;
    }

    private static void ExpectKind(JsonElement e, JsonValueKind kind, string path, string source, string what)
    {
        if (e.ValueKind != kind)
        {
            throw Bad(path, source, $"expected {what}, found {Describe(e)}");
        }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler sees that the branch ends there.
    /// </summary>
    private static AnimationDataException Bad(string path, string source, string message) =>
        new($"{source}: at {path}: {message}");

    /// <summary>
    /// Takes the path of the enclosing object, not of the field, since the message names the field
    /// separately.
    /// </summary>
    private static AnimationDataException Unknown(string name, string path, string source, string known) =>
        new($"{source}: at {path}: unknown field \"{name}\" (known: {known})");

    private static string WriteWith(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // The writer holds output in its own buffer until it is flushed or disposed. This inner
        // block must therefore close before the stream is read, or the text would be cut short or
        // empty.
        using (var w = new Utf8JsonWriter(stream, _writeOptions))
        {
            body(w);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Length is always written because the reader insists on it. Speed is left out at 1 and events
    /// when there are none, since reading restores those defaults.
    /// </summary>
    private static void WriteClip(Utf8JsonWriter w, AnimationClip clip)
    {
        w.WriteStartObject();
        w.WriteString("name", clip.Name);
        w.WritePropertyName("length");
        w.WriteRawValue(Num(clip.Length));
        w.WriteBoolean("loop", clip.Loop);
        if (clip.Speed != 1f)
        {
            w.WritePropertyName("speed");
            w.WriteRawValue(Num(clip.Speed));
        }
        w.WriteStartArray("bones");
        foreach (var bone in clip.Bones)
        {
            w.WriteStartObject();
            w.WriteString("path", bone.Path);
            WriteKeys(w, "rotation", bone.Rotation.Select(k => (k.Time, k.Euler)));
            WriteKeys(w, "position", bone.Position.Select(k => (k.Time, k.Value)));
            WriteKeys(w, "scale", bone.Scale.Select(k => (k.Time, k.Value)));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        if (clip.Events.Count > 0)
        {
            w.WriteStartArray("events");
            foreach (var ev in clip.Events)
            {
                w.WriteStartObject();
                w.WritePropertyName("time");
                w.WriteRawValue(Num(ev.Time));
                w.WriteString("function", ev.Function);
                switch (ev.Argument)
                {
                    // No "arg" is written, and the reader then leaves the argument null, so the
                    // event survives the round trip.
                    case null:
                        break;
                    case string s:
                        w.WriteString("arg", s);
                        break;
                    case int i:
                        w.WriteNumber("arg", i);
                        break;
                    case float f:
                        // Keep a fraction so the value reads back as a float, not an integer.
                        var text = Num(f);
                        w.WritePropertyName("arg");
                        // For example, 2f prints as "2" and becomes "2.0", while "0.5" and "1E+20"
                        // already read as floats and are left alone.
                        w.WriteRawValue(text.IndexOfAny(['.', 'E', 'e']) < 0 ? text + ".0" : text);
                        break;
                    default:
                        // Other types would not come back as they were: a double would return as a
                        // float or an int, and a bool would be refused by the reader. Throwing
                        // here abandons the whole text, as WriteWith returns nothing.
                        throw new AnimationDataException(
                            $"Clip '{clip.Name}': event '{ev.Function}' has an argument of type {ev.Argument.GetType().Name}; only strings, ints and floats can be written.");
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void WriteKeys(Utf8JsonWriter w, string name, IEnumerable<(float Time, Vector3 Value)> keys)
    {
        // The callers pass lazy projections, so the list runs them once for both the count and the
        // loop. An empty channel writes no field, which reads back as an empty list.
        var list = keys.ToList();
        if (list.Count == 0)
        {
            return;
        }
        w.WriteStartArray(name);
        foreach (var (t, v) in list)
        {
            // One key per line reads far better than one number per line.
            w.WriteRawValue($"[{Num(t)}, {Num(v.X)}, {Num(v.Y)}, {Num(v.Z)}]");
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// "R" gives text that parses back to the same float. The invariant culture matters because a
    /// decimal comma would turn 0.3 into "0,3", which inside a key array reads as two numbers.
    /// </summary>
    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}

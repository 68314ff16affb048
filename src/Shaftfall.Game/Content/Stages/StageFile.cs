/*
 * Turns the JSON text of a stage into a layout plus a list of the problems met on the way. Parse
 * deals with syntax errors itself and passes a well-formed document to a Reader made for that one
 * call. Reader.Read first makes the checks that reject the whole file, then reads colours, finish,
 * start zombies and pieces, putting a default in place of a bad setting and leaving out a bad list
 * entry. The reading methods share one error list, filled through Report and Fail, and Hand copies
 * it into the result, so Hand has to run after the last value is read.
 */
using System.Globalization;
using System.Text.Json;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Rendering;

namespace Shaftfall.Game.Content.Stages;

/// <summary>The outcome of reading a stage file: the layout (null when the file is unusable) and every problem found.</summary>
public sealed class StageParse
{
    public StageLayout? Layout { get; init; }

    /// <summary>One line per problem, each naming the file and the entry.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Says nothing about Errors: a stage with entries left out is usable and still has problems
    /// listed.
    /// </summary>
    public bool IsUsable => Layout is not null;
}

/// <summary>
/// Reads a stage file (JSON). A file that is not JSON, or lacks a valid "depth", is unusable; any other bad
/// entry is reported and left out, and everything else in the file is kept. Unknown keys are reported too,
/// so a misspelt field does not silently fall back to its default.
/// <code>
/// {
///   "depth": 120,                         // ledge top to finish floor top, 40 to 2000
///   "wallColor": "#3D4F8C", "deepColor": "#2B3A67",   // optional: wall colour at the top and the bottom
///   "startZombies": [-10.8, -12.1],       // X on the ledge, -15.5 to -6
///   "pieces": [
///     { "type": "obstacle", "shape": "beam", "x": -1.5, "y": -20, "width": 3 },   // beam | spikes | block
///     { "type": "ammo", "x": 0, "y": -14 },               // "count": 1 to 99 stores the bullets
///     { "type": "weapon", "x": 1, "y": -40, "weapon": 2 } // 1 shotgun, 2 launcher, 3 laser
///   ],
///   "finish": { "spawnZombie": 26, "finishArea": 12, "line": 0,   // heights above the floor top
///               "zombies": [ { "x": -2, "height": 11 } ] }
/// }
/// </code>
/// </summary>
public static class StageFile
{
    /// <summary>
    /// The most pieces a stage may have; the longest stages have about a hundred. Pieces packed at one spot
    /// cost the physics broadphase the square of their number to build, so the cap also bounds that.
    /// </summary>
    public const int MaxPieces = 1000;

    /// <summary>The most problems reported for one file; past it one line tells how many more there were.</summary>
    public const int MaxReports = 50;

    /// <summary>
    /// Nesting past 16 levels makes the parser throw a JsonException, so it is reported as invalid
    /// JSON. The format itself needs four: root, finish, its zombies array and one zombie.
    /// </summary>
    private static readonly JsonDocumentOptions _options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>
    /// A syntax error comes back in Errors instead of being thrown, while a null argument does
    /// throw. The source is just the name put into messages; nothing is opened here.
    /// </summary>
    public static StageParse Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, _options);
        }
        catch (JsonException ex)
        {
            var fail = new StageParse();
            var where = ex.LineNumber is long line
                ? $"line {(line + 1).ToString(CultureInfo.InvariantCulture)}, position {((ex.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)}"
                : "unknown position";
            fail.Errors.Add($"Stage file {source}: not valid JSON at {where}: {LogText.Clip(FirstSentence(ex.Message))}");
            return fail;
        }
        // The elements read from the document stop working once it is disposed. Reader must
        // therefore finish inside this block and put plain numbers, strings and colours in the
        // layout, not JsonElement values.
        using (doc)
        {
            return new Reader(source).Read(doc.RootElement);
        }
    }

    private static string FirstSentence(string message)
    {
        // The parser's message ends with its own zero-based LineNumber and BytePositionInLine,
        // which would contradict the position worked out in Parse. When the marker is absent,
        // IndexOf gives -1 and the whole message is kept.
        var cut = message.IndexOf(" LineNumber", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).Trim();
    }

    /// <summary>
    /// Holds the state of one read. The error list is not cleared, so a second file needs a new
    /// instance.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _source;
        private readonly List<string> _errors = new();

        public Reader(string source)
        {
            _source = source;
        }

        public StageParse Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Fail($"the top level must be an object, not {Describe(root)}");
            }
            // Listing the keys throws on anything but an object, so this has to follow the check
            // on the root's kind.
            CheckKeys(root, "", "depth", "wallColor", "deepColor", "startZombies", "pieces", "finish");
            if (!root.TryGetProperty("depth", out var depthEl))
            {
                return Fail("\"depth\" is missing (the drop from the ledge to the finish floor)");
            }
            // TryNumber has already reported what is wrong with the value, so a bad depth gives
            // two lines: the exact problem, then the consequence.
            if (!TryNumber(depthEl, "depth", StageGeometry.MinDepth, StageGeometry.MaxDepth, out var depth))
            {
                return Fail("without a usable \"depth\" the stage cannot be built from this file");
            }
            // Counted before any piece is read, so an oversized list costs no per-piece work. A
            // "pieces" value that is not an array passes here and is reported by ReadPieces.
            if (root.TryGetProperty("pieces", out var all) && all.ValueKind == JsonValueKind.Array && all.GetArrayLength() > MaxPieces)
            {
                return Fail(string.Create(CultureInfo.InvariantCulture,
                    $"has {all.GetArrayLength():N0} pieces, more than the {MaxPieces:N0} a stage may have"));
            }

            // A fresh layout supplies the fallback values, so defaults are set in StageLayout and
            // not repeated here.
            var defaults = new StageLayout();
            var wall = ReadColour(root, "wallColor", defaults.WallColor);
            var deep = ReadColour(root, "deepColor", defaults.DeepColor);
            // Y decreases downwards: with depth 120 the floor top lies 120 below LedgeTop. Piece
            // positions are checked in this coordinate, whereas finish heights are measured up
            // from the floor.
            var floorTop = StageGeometry.LedgeTop - depth;

            // These start at the defaults and go to ReadFinish by reference, so whatever the file
            // omits or gets wrong keeps its default.
            float spawn = defaults.SpawnZombieHeight, area = defaults.FinishAreaHeight, line = defaults.FinishLineHeight;
            var finishZombies = new List<FinishZombieSpot>();
            if (root.TryGetProperty("finish", out var finish))
            {
                ReadFinish(finish, depth, ref spawn, ref area, ref line, finishZombies);
            }

            // The initializer also reads the start zombies and then the pieces, in the order
            // written, which sets the order of their problems in the list.
            var layout = new StageLayout
            {
                Depth = depth,
                WallColor = wall,
                DeepColor = deep,
                SpawnZombieHeight = spawn,
                FinishAreaHeight = area,
                FinishLineHeight = line,
                FinishZombies = finishZombies,
                StartZombies = ReadStartZombies(root),
                Pieces = ReadPieces(root, floorTop),
            };
            var parse = new StageParse { Layout = layout };
            Hand(parse);
            return parse;
        }

        /// <summary>
        /// Copies at most MaxReports problems and sums up the rest: 53 problems give 50 lines and a
        /// last one saying 3 more are not listed.
        /// </summary>
        private void Hand(StageParse parse)
        {
            parse.Errors.AddRange(_errors.Take(MaxReports));
            if (_errors.Count > MaxReports)
            {
                parse.Errors.Add(string.Create(CultureInfo.InvariantCulture,
                    $"Stage file {_source}: {_errors.Count - MaxReports:N0} more problems not listed"));
            }
        }

        /// <summary>
        /// Ends the read without a layout. Problems found earlier, such as unknown keys, go through
        /// Hand together with this one.
        /// </summary>
        private StageParse Fail(string? problem)
        {
            if (problem is not null)
            {
                _errors.Add($"Stage file {_source}: {problem}");
            }
            var parse = new StageParse();
            Hand(parse);
            return parse;
        }

        /// <summary>
        /// The order of reading matters: the finish area limits both the spawn height and the line,
        /// and the zombie timing needs the final spawn and area.
        /// </summary>
        private void ReadFinish(JsonElement finish, float depth, ref float spawn, ref float area, ref float line,
            List<FinishZombieSpot> zombies)
        {
            if (finish.ValueKind != JsonValueKind.Object)
            {
                Report("finish", $"must be an object, not {Describe(finish)}; the default finish is used");
                return;
            }
            CheckKeys(finish, "finish.", "spawnZombie", "finishArea", "line", "zombies");
            // The height of PieceTop above the floor. The floor is at LedgeTop - depth, so
            // PieceTop minus the floor equals depth - (LedgeTop - PieceTop).
            var maxHeight = depth - (StageGeometry.LedgeTop - StageGeometry.PieceTop);
            // The value is read into a temporary because TryNumber sets its out argument to 0 on
            // failure, which would wipe the default held in area. The spawn height and the line
            // are read the same way.
            if (finish.TryGetProperty("finishArea", out var a) && TryNumber(a, "finish.finishArea", 2f, maxHeight, out var av))
            {
                area = av;
            }
            if (finish.TryGetProperty("spawnZombie", out var s) && TryNumber(s, "finish.spawnZombie", 2f, maxHeight, out var sv))
            {
                // Compared with the area as it now stands, whether from the file or the default.
                if (sv <= area)
                {
                    Report("finish.spawnZombie", $"{Num(sv)} must be above the finish area ({Num(area)}) so the finish zombies wake first; the default is used");
                }
                else
                {
                    spawn = sv;
                }
            }
            // Covers a file that raises the finish area to or above the spawn height without
            // giving a valid spawn height of its own. An area of 30 with a spawn at or below 30
            // moves the spawn to 40, which also keeps the first distance in the timing below
            // positive.
            if (spawn <= area)
            {
                spawn = area + 10f;
            }
            // The line may lie anywhere from the floor top, 0, up to the finish area, both ends
            // included.
            if (finish.TryGetProperty("line", out var l) && TryNumber(l, "finish.line", 0f, area, out var lv))
            {
                line = lv;
            }
            if (!finish.TryGetProperty("zombies", out var list))
            {
                return;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                Report("finish.zombies", $"must be an array, not {Describe(list)}");
                return;
            }
            // The character needs at least this long from the wake-up trigger to the floor.
            var fastest = (spawn - area) / (StageGeometry.FallSpeed * 1.1f) + area / StageGeometry.FinishFallSpeed;
            // Advances for skipped entries too, so the index in a message is the entry's
            // zero-based place in the file.
            var i = 0;
            foreach (var z in list.EnumerateArray())
            {
                var entry = $"finish.zombies[{i++}]";
                if (!Object(z, entry, "x", "height"))
                {
                    continue;
                }
                // The checks stop at the first failure, so an entry with a bad x gets no report
                // about its height.
                if (!Required(z, entry, "x", -StageGeometry.SteerLimit, StageGeometry.SteerLimit, out var x)
                    || !Required(z, entry, "height", 0f, 60f, out var h))
                {
                    continue;
                }
                // Seconds from waking to having landed, margin included. This must be strictly
                // less than fastest, which takes the stretch from spawn to area at 1.1 times
                // FallSpeed and the rest at FinishFallSpeed; with spawn 26 and area 12 that is 14
                // units, then 12.
                var drop = h / StageGeometry.ZombieDropSpeed + StageGeometry.ZombieLandMargin;
                if (drop >= fastest)
                {
                    Report(entry, $"height {Num(h)} takes {Num(drop)} s to land, but the character can reach the floor {Num(fastest)} s after the zombies wake; lower it or raise \"spawnZombie\"; skipped");
                    continue;
                }
                zombies.Add(new FinishZombieSpot(x, h));
            }
        }

        /// <summary>
        /// A missing key means no start zombies and is not a problem. A bad position is dropped on
        /// its own and the others stay.
        /// </summary>
        private List<float> ReadStartZombies(JsonElement root)
        {
            var result = new List<float>();
            if (!root.TryGetProperty("startZombies", out var list))
            {
                return result;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                Report("startZombies", $"must be an array of X positions, not {Describe(list)}");
                return result;
            }
            var i = 0;
            foreach (var z in list.EnumerateArray())
            {
                var entry = $"startZombies[{i++}]";
                if (TryNumber(z, entry, -15.5f, -6f, out var x))
                {
                    result.Add(x);
                }
            }
            return result;
        }

        private List<StagePiece> ReadPieces(JsonElement root, float floorTop)
        {
            var result = new List<StagePiece>();
            if (!root.TryGetProperty("pieces", out var list))
            {
                return result;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                Report("pieces", $"must be an array, not {Describe(list)}");
                return result;
            }
            // The lowest Y a piece may have. It depends on the stage's depth, while the upper
            // limit, PieceTop, is the same for every stage.
            var lowest = floorTop + StageGeometry.PieceAboveFloor;
            var i = 0;
            foreach (var p in list.EnumerateArray())
            {
                var entry = $"pieces[{i++}]";
                var piece = ReadPiece(p, entry, lowest);
                if (piece is not null)
                {
                    result.Add(piece);
                }
            }
            return result;
        }

        /// <summary>
        /// Each path that returns null has already reported why, so the caller just leaves the
        /// piece out. The entry name, such as "pieces[3]", is used in messages and also stored in
        /// the piece.
        /// </summary>
        private StagePiece? ReadPiece(JsonElement p, string entry, float lowest)
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                Report(entry, $"must be an object, not {Describe(p)}; skipped");
                return null;
            }
            // The type is read before the keys are checked because it decides which keys are
            // known: "width" fits an obstacle but is reported on ammo.
            if (!p.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            {
                Report(entry, "has no \"type\" (obstacle, ammo or weapon); skipped");
                return null;
            }
            var type = typeEl.GetString();
            switch (type)
            {
                case "obstacle":
                    {
                        // The piece is known to be an object by now, so this call serves to report
                        // unknown keys. The ammo and weapon cases use it the same way.
                        if (!Object(p, entry, "type", "shape", "x", "y", "width"))
                        {
                            return null;
                        }
                        // Leaving out the shape means a beam, but a shape that is present and not
                        // recognised drops the piece instead of falling back.
                        var shape = ObstacleShape.Beam;
                        if (p.TryGetProperty("shape", out var shapeEl))
                        {
                            // GetString throws on a number or an object, so a value that is not a
                            // string becomes null and ends in the default case.
                            switch (shapeEl.ValueKind == JsonValueKind.String ? shapeEl.GetString() : null)
                            {
                                case "beam":
                                    shape = ObstacleShape.Beam;
                                    break;
                                case "spikes":
                                    shape = ObstacleShape.Spikes;
                                    break;
                                case "block":
                                    shape = ObstacleShape.Block;
                                    break;
                                default:
                                    Report(entry + ".shape", $"{Describe(shapeEl)} is not beam, spikes or block; skipped");
                                    return null;
                            }
                        }
                        // The default width depends on the shape, so the shape must be settled
                        // first. With no "width" key TryNumber is not called and this value
                        // stands.
                        var width = shape == ObstacleShape.Block ? 1.2f : 3f;
                        if (p.TryGetProperty("width", out var wEl) && !TryNumber(wEl, entry + ".width", 0.5f, 6f, out width))
                        {
                            return null;
                        }
                        if (!Required(p, entry, "x", -StageGeometry.WallInner, StageGeometry.WallInner, out var x)
                            || !Required(p, entry, "y", lowest, StageGeometry.PieceTop, out var y))
                        {
                            return null;
                        }
                        // x is the centre, so half the width is added to find the outer edge: x
                        // -1.5 with width 3 reaches 3. The small tolerance keeps float rounding
                        // from rejecting a piece that exactly touches the wall.
                        if (MathF.Abs(x) + width * 0.5f > StageGeometry.WallInner + 1e-4f)
                        {
                            Report(entry, $"reaches X {Num(MathF.Abs(x) + width * 0.5f)}, into the wall at {Num(StageGeometry.WallInner)}; skipped");
                            return null;
                        }
                        return new StagePiece(PieceKind.Obstacle, x, y, entry) { Shape = shape, Width = width };
                    }
                case "ammo":
                    {
                        if (!Object(p, entry, "type", "x", "y", "count"))
                        {
                            return null;
                        }
                        // A float because TryInteger hands back a float. An explicit 0 is accepted
                        // and gives the same piece as leaving the key out.
                        var count = 0f;
                        if (p.TryGetProperty("count", out var cEl) && !TryInteger(cEl, entry + ".count", 0, 99, out count))
                        {
                            return null;
                        }
                        if (!Required(p, entry, "x", -StageGeometry.SteerLimit, StageGeometry.SteerLimit, out var x)
                            || !Required(p, entry, "y", lowest, StageGeometry.PieceTop, out var y))
                        {
                            return null;
                        }
                        return new StagePiece(PieceKind.Ammo, x, y, entry) { Count = (int)count };
                    }
                case "weapon":
                    {
                        if (!Object(p, entry, "type", "x", "y", "weapon"))
                        {
                            return null;
                        }
                        // Unlike an ammo count, the weapon number has no default, so a missing one
                        // drops the piece.
                        if (!p.TryGetProperty("weapon", out var wEl))
                        {
                            Report(entry, "has no \"weapon\" (1 shotgun, 2 launcher, 3 laser); skipped");
                            return null;
                        }
                        if (!TryInteger(wEl, entry + ".weapon", 1, 3, out var weapon)
                            || !Required(p, entry, "x", -StageGeometry.SteerLimit, StageGeometry.SteerLimit, out var x)
                            || !Required(p, entry, "y", lowest, StageGeometry.PieceTop, out var y))
                        {
                            return null;
                        }
                        // The cast loses nothing, since TryInteger has let through just 1, 2 or 3.
                        return new StagePiece(PieceKind.Weapon, x, y, entry) { Weapon = (int)weapon };
                    }
                // Types are matched by exact case, so "Ammo" ends up here as well.
                default:
                    Report(entry + ".type", $"\"{LogText.Clip(type)}\" is not obstacle, ammo or weapon; skipped");
                    return null;
            }
        }

        private Color ReadColour(JsonElement root, string key, Color fallback)
        {
            if (!root.TryGetProperty(key, out var el))
            {
                return fallback;
            }
            var text = el.ValueKind == JsonValueKind.String ? el.GetString() : null;
            // Takes '#' with six or eight characters after it. Eight hex digits still fit a uint,
            // so a full-length colour cannot overflow; the parsed number is thrown away because
            // Color.FromHex does the conversion.
            if (text is { Length: 7 or 9 } && text[0] == '#'
                && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out _))
            {
                return Color.FromHex(text);
            }
            Report(key, $"{Describe(el)} is not a colour like \"#3D4F8C\"; the default is used");
            return fallback;
        }

        // Reports keys this reader does not know, so a misspelt one is not silently ignored.
        private void CheckKeys(JsonElement obj, string prefix, params string[] known)
        {
            foreach (var prop in obj.EnumerateObject())
            {
                // Names must match in case too, so "Depth" is reported. The report does not reject
                // the entry: an obstacle with "widht" is still built, with the default width.
                if (Array.IndexOf(known, prop.Name) < 0)
                {
                    Report(prefix + LogText.Clip(prop.Name), "is not a known key; ignored");
                }
            }
        }

        /// <summary>
        /// Must come before any property lookup on an entry, because TryGetProperty throws on a
        /// value that is not an object. Unknown keys are reported but do not make the result false.
        /// </summary>
        private bool Object(JsonElement el, string entry, params string[] known)
        {
            if (el.ValueKind != JsonValueKind.Object)
            {
                Report(entry, $"must be an object, not {Describe(el)}; skipped");
                return false;
            }
            CheckKeys(el, entry + ".", known);
            return true;
        }

        /// <summary>
        /// A missing key is reported against the entry, a bad value against entry and key, as in
        /// "pieces[3].x". Either way the value is 0 and the caller should drop the entry.
        /// </summary>
        private bool Required(JsonElement obj, string entry, string key, float min, float max, out float value)
        {
            value = 0f;
            if (!obj.TryGetProperty(key, out var el))
            {
                Report(entry, $"has no \"{key}\"; skipped");
                return false;
            }
            return TryNumber(el, entry + "." + key, min, max, out value);
        }

        /// <summary>
        /// Both limits are inclusive. On failure the problem has been reported and the value is 0,
        /// so callers must go by the result.
        /// </summary>
        private bool TryNumber(JsonElement el, string entry, float min, float max, out float value)
        {
            value = 0f;
            // The kind is tested first because TryGetDouble throws on anything but a number. The
            // finite test catches literals too large for a double, such as 1e999, which can parse
            // as infinity.
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                Report(entry, $"{Describe(el)} is not a number; skipped");
                return false;
            }
            // Compared as a double, before narrowing, so a number just outside the range cannot
            // round to the limit and pass.
            if (d < min || d > max)
            {
                Report(entry, $"{Num((float)d)} is outside {Num(min)} to {Num(max)}; skipped");
                return false;
            }
            value = (float)d;
            return true;
        }

        /// <summary>
        /// Judges the value and not its spelling: 2 and 2.0 both pass, 2.5 is refused. After a
        /// refusal for a fraction the out value still holds that fraction.
        /// </summary>
        private bool TryInteger(JsonElement el, string entry, int min, int max, out float value)
        {
            if (!TryNumber(el, entry, min, max, out value))
            {
                return false;
            }
            if (value != MathF.Floor(value))
            {
                Report(entry, $"{Num(value)} is not a whole number; skipped");
                return false;
            }
            return true;
        }

        /// <summary>
        /// Adds without regard to MaxReports, because Hand needs the full count to say how many
        /// were left off.
        /// </summary>
        private void Report(string entry, string problem) => _errors.Add($"Stage file {_source}: {entry}: {problem}");

        /// <summary>
        /// Text and numbers come straight from the file and may be very long, so they go through
        /// LogText.Clip. A number is shown as written there, so 1e3 stays 1e3.
        /// </summary>
        private static string Describe(JsonElement el) => el.ValueKind switch
        {
            JsonValueKind.String => "\"" + LogText.Clip(el.GetString()) + "\"",
            JsonValueKind.Number => LogText.Clip(el.GetRawText()),
            JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            _ => "nothing",
        };

        /// <summary>
        /// Gives at most two decimals, with a point whatever the system's language: 3 prints as "3"
        /// and 2.126 as "2.13".
        /// </summary>
        private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Shaftfall.Game.Core;
using Shaftfall.Platform;
using Shaftfall.Platform.Resources;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Stages;

/// <summary>
/// Answers "Prefabs/Stages/StageN" (any N from 1) with a template built from the stage file
/// assets/Prefabs/Stages/StageN.json. A stage with no file builds Stage1's layout in its place; a file that
/// cannot be used is reported with its path and the problem, and Stage1 (or, for Stage1 itself, a plain
/// built-in layout) is built instead. Bad entries in a usable file are reported and left out. Each file is
/// read once per run; the template is rebuilt from the parsed layout on every load.
/// </summary>
public sealed class StageTemplates
{
    private readonly Engine _engine;
    private readonly Dictionary<int, ObjectTemplate> _templates = new();
    private readonly Dictionary<int, (StageLayout Layout, string Source)> _layouts = new();

    private StageTemplates(Engine engine)
    {
        _engine = engine;
    }

    public static StageTemplates Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var stages = new StageTemplates(engine);
        engine.Resources.AddProvider(stages.Provide);
        return stages;
    }

    /// <summary>The stage number of a stage template path, or 0 when the path names none.</summary>
    public static int NumberOf(string path)
    {
        if (!path.StartsWith(Const.STAGE_PATH, StringComparison.Ordinal))
        {
            return 0;
        }
        var digits = path.AsSpan(Const.STAGE_PATH.Length);
        if (digits.Length is 0 or > 6 || digits[0] == '0')
        {
            return 0;
        }
        foreach (var c in digits)
        {
            if (c is < '0' or > '9')
            {
                return 0;
            }
        }
        return int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>The layout stage <paramref name="number"/> builds, reading and reporting its file on first use.</summary>
    public StageLayout LayoutOf(int number) => Resolve(number).Layout;

    private object? Provide(string path, Type type)
    {
        if (!type.IsAssignableFrom(typeof(ObjectTemplate)))
        {
            return null;
        }
        var number = NumberOf(path);
        if (number == 0)
        {
            return null;
        }
        if (!_templates.TryGetValue(number, out var template))
        {
            var name = "Stage" + number.ToString(CultureInfo.InvariantCulture);
            template = new ObjectTemplate(path, scene =>
            {
                var (layout, source) = Resolve(number);
                return StageBuilder.Build(scene, layout, name, source);
            });
            _templates[number] = template;
        }
        return template;
    }

    private (StageLayout Layout, string Source) Resolve(int number)
    {
        if (_layouts.TryGetValue(number, out var known))
        {
            return known;
        }
        var path = Const.STAGE_PATH + number.ToString(CultureInfo.InvariantCulture);
        var file = FileName(path);
        var text = _engine.Resources.Load<TextAsset>(path);
        (StageLayout, string) result;
        if (text is null)
        {
            // Not there is a warning for any stage but the first; there but unreadable is an error.
            var problem = _engine.Resources.Problem(path);
            var why = problem ?? "is missing";
            if (number == 1)
            {
                _engine.Log.Error($"Stage file {file} {why}; building a plain stage in its place");
                result = (PlainLayout(), file);
            }
            else
            {
                var message = $"Stage file {file} {why}; building Stage1 in its place";
                if (problem is null)
                {
                    _engine.Log.Warning(message);
                }
                else
                {
                    _engine.Log.Error(message);
                }
                result = Resolve(1);
            }
        }
        else
        {
            var parse = StageFile.Parse(text.Text, file);
            foreach (var e in parse.Errors)
            {
                _engine.Log.Error(e);
            }
            if (parse.Layout is not null)
            {
                result = (parse.Layout, file);
            }
            else if (number == 1)
            {
                _engine.Log.Error($"Stage file {file} cannot be used; building a plain stage in its place");
                result = (PlainLayout(), file);
            }
            else
            {
                _engine.Log.Error($"Stage file {file} cannot be used; building Stage1 in its place");
                result = Resolve(1);
            }
        }
        _layouts[number] = result;
        return result;
    }

    private string FileName(string path) =>
        _engine.Resources.AssetsRoot is { } root ? Path.Combine(root, path + ".json") : path + ".json";

    /// <summary>The stage built when no usable file is there: the shaft, the ledge and the finish, nothing in between.</summary>
    public static StageLayout PlainLayout() => new()
    {
        Depth = 80f,
        StartZombies = { -10.8f, -12.2f },
        FinishZombies = { new FinishZombieSpot(-1.5f, 9f), new FinishZombieSpot(1.5f, 10f) },
    };
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Shaftfall.Platform.SceneGraph;

/// <summary>Calls behaviour methods by name. Lookups are cached per (type, name).</summary>
internal sealed class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> _typeCache = new();
    private readonly Engine _engine;
    private readonly object?[] _oneArg = new object?[1];

    public MessageDispatcher(Engine engine)
    {
        _engine = engine;
    }

    public bool Invoke(Behaviour target, string method, object? arg)
    {
        var m = _typeCache.GetOrAdd((target.GetType(), method), static key => Lookup(key.Item1, key.Item2));
        if (m is null)
        {
            return false;
        }
        try
        {
            if (m.GetParameters().Length == 0)
            {
                m.Invoke(target, null);
            }
            else
            {
                var p = m.GetParameters()[0].ParameterType;
                _oneArg[0] = arg ?? (p.IsValueType ? Activator.CreateInstance(p) : null);
                m.Invoke(target, _oneArg);
                _oneArg[0] = null;
            }
        }
        catch (TargetInvocationException ex)
        {
            _engine.ReportException($"{target.GetType().Name}.{method} on '{target.Name}'", ex.InnerException ?? ex);
        }
        catch (ArgumentException ex)
        {
            _engine.ReportException($"{target.GetType().Name}.{method} on '{target.Name}' (argument)", ex);
        }
        return true;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    return m;
                }
            }
        }
        return null;
    }
}

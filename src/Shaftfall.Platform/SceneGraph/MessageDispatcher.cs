using System.Collections.Concurrent;
using System.Reflection;

namespace Shaftfall.Platform.SceneGraph;

/// <summary>Calls behaviour methods by name. Lookups are cached per (type, name).</summary>
internal sealed class MessageDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), Receiver?> _typeCache = new();
    private readonly Engine _engine;
    private readonly object?[] _oneArg = new object?[1];

    public MessageDispatcher(Engine engine)
    {
        _engine = engine;
    }

    public bool Invoke(Behaviour target, string method, object? arg)
    {
        var r = _typeCache.GetOrAdd((target.GetType(), method), static key => Lookup(key.Item1, key.Item2));
        if (r is null)
        {
            return false;
        }
        try
        {
            if (!r.TakesArgument)
            {
                r.Method.Invoke(target, null);
            }
            else
            {
                _oneArg[0] = arg ?? r.Default;
                r.Method.Invoke(target, _oneArg);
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

    private static Receiver? Lookup(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                {
                    continue;
                }
                var parameters = m.GetParameters();
                if (parameters.Length <= 1)
                {
                    return new Receiver(m, parameters);
                }
            }
        }
        return null;
    }

    /// <summary>
    /// A method found by name, with what a call needs worked out once: reading its parameters copies an
    /// array on every call, and a missing value-type argument is its default, boxed.
    /// </summary>
    private sealed class Receiver(MethodInfo method, ParameterInfo[] parameters)
    {
        public MethodInfo Method { get; } = method;

        public bool TakesArgument { get; } = parameters.Length == 1;

        // Shared by every call: the callee gets a copy of the value, never the box.
        public object? Default { get; } = parameters.Length == 1 && parameters[0].ParameterType.IsValueType
            ? Activator.CreateInstance(parameters[0].ParameterType)
            : null;
    }
}

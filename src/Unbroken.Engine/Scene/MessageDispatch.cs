/*
 * Calls a component's method by name through reflection, caching the candidates per runtime type
 * and name and invoking the first that accepts the argument.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Unbroken.Engine;

/// <summary>Named messages: calls a method of a component by its name, with no argument or one.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static bool TryInvoke(Component target, string methodName, object? argument)
    {
        // Names with no match cache an empty array; private methods inherited from a base class
        // are not found.
        var methods = cache.GetOrAdd((target.GetType(), methodName), key =>
            key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1)
                .ToArray());
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            // A parameterless method matches even when an argument was passed, which is dropped.
            if (ps.Length == 0) { m.Invoke(target, null); return true; }
            // Null fits only reference types, not int or int?; a boxed 5 fits int or object, not
            // float.
            if (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument))
            {
                m.Invoke(target, new[] { argument });
                return true;
            }
        }
        return false;
    }
}

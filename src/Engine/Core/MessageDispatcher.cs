/*
 * Calls a method on a component, found by the component's run-time type and a name, with at most
 * one argument. Deliver takes the candidates from Lookup, which reflects over the type only on a
 * cache miss, and invokes the first one whose parameter fits.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Playhouse.Engine.Platform;

namespace Playhouse.Engine.Core;

/// <summary>Delivers named messages to components through a cached reflection lookup.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    /// <summary>
    /// An empty result is cached too, so a type without the method is not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Calls the named method on the component if it has one; returns whether one was called.</summary>
    public static bool Deliver(Component component, string methodName, object? argument)
    {
        var methods = Cache.GetOrAdd((component.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
        foreach (var method in methods)
        {
            var parameters = method.GetParameters();
            object?[]? args;
            // A parameterless method fits any message; a given argument is dropped.
            if (parameters.Length == 0)
            {
                args = null;
            }
            else if (argument is null ? !parameters[0].ParameterType.IsValueType : parameters[0].ParameterType.IsInstanceOfType(argument))
            {
                args = [argument];
            }
            else
            {
                // With a null argument, a method taking an int is passed over, but a parameterless
                // overload can still match.
                continue;
            }

            try
            {
                method.Invoke(component, args);
            }
            catch (TargetInvocationException ex)
            {
                // An exception thrown by the receiver is logged and still counts as delivered.
                Log.Error($"Message \"{methodName}\" to {component} failed: {ex.InnerException ?? ex}");
            }

            return true;
        }

        return false;
    }

    private static MethodInfo[] Lookup(Type type, string name)
    {
        var found = new List<MethodInfo>();
        // Reflection on a derived type omits private base methods, so each level is searched, most
        // derived first; the stable sort below keeps that order among equal parameter counts.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
                {
                    found.Add(m);
                }
            }
        }

        // Prefer the one-parameter form when an argument is given; the caller tries them in this order.
        return [.. found.OrderByDescending(m => m.GetParameters().Length)];
    }
}

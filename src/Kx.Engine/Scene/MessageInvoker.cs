/*
 * Delivers a named message to the components of one scene object. Send walks them in list order,
 * gets the candidate methods for each component's type from Lookup or the cache, and invokes the
 * first whose parameter accepts the argument. Its result tells SceneObject.SendMessage whether to
 * log a missing receiver.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Kx.Engine.Diagnostics;

namespace Kx.Engine.Scene;

/// <summary>Calls methods by name on an object's components (reflection, cached per type and name).</summary>
internal static class MessageInvoker
{
    /// <summary>
    /// Empty results are cached too, so a type without the method is searched by reflection once,
    /// not on every send.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> sMethods = new();

    /// <summary>True when at least one component had a matching method.</summary>
    public static bool Send(SceneObject target, string methodName, object? argument)
    {
        var found = false;
        // The count is read again on each pass because an invoked method may add or remove
        // components.
        for (var i = 0; i < target.ComponentCount; i++)
        {
            if (i >= target.ComponentCount)
            {
                break;
            }

            var component = target.ComponentAt(i);
            if (component.IsDestroyed)
            {
                continue;
            }

            var methods = sMethods.GetOrAdd((component.GetType(), methodName), Lookup);
            foreach (var method in methods)
            {
                var parameters = method.GetParameters();
                object?[]? args;
                if (parameters.Length == 0)
                {
                    // A method without parameters matches any message, and the argument is
                    // dropped.
                    args = null;
                }
                else if (argument is null ? !parameters[0].ParameterType.IsValueType : parameters[0].ParameterType.IsInstanceOfType(argument))
                {
                    // Null fits only parameters that are not value types, so int and int? both
                    // refuse it. Other arguments are not converted: an int fits int or object, but
                    // not float.
                    args = [argument];
                }
                else
                {
                    continue;
                }

                // Set before the call, so a method that throws still counts as a receiver and
                // later components still get the message.
                found = true;
                try
                {
                    method.Invoke(component, args);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Log.Exception(e.InnerException);
                }

                break;
            }
        }

        return found;
    }

    private static MethodInfo[] Lookup((Type Type, string Name) key)
    {
        var methods = new List<MethodInfo>();
        // Each base type is searched separately because reflection on a derived type does not
        // return inherited private methods.
        for (var t = key.Type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.Name == key.Name && method.GetParameters().Length <= 1 && !method.IsGenericMethodDefinition)
                {
                    methods.Add(method);
                }
            }
        }

        // One-parameter overloads first, so a message with an argument reaches the method that takes it.
        methods.Sort((a, b) => b.GetParameters().Length.CompareTo(a.GetParameters().Length));
        return [.. methods];
    }
}

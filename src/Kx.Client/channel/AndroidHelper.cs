/*
 * Bridges typed calls to the platform activity by reflection. Each public FuncCall variant picks a
 * result type and a fallback, then goes through Call, which takes the activity from AndroidPlayer,
 * has FindMethod choose a method by name and arguments, and invokes it. With no activity installed
 * the fallback comes back without a log entry.
 */
using System.Reflection;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.Channel;

/// <summary>
/// Calls a public instance method of the current activity by name. Failures never reach the
/// caller: they are logged and give the default result.
/// </summary>
[LuaCallable]
public static class AndroidHelper
{
    public static void FuncCall(string methodName, object[] param) => Call<object>(methodName, param, null);

    public static bool FuncCallBool(string methodName, object[] param) => Call(methodName, param, false);

    public static int FuncCallInt(string methodName, object[] param) => Call(methodName, param, 0);

    public static string FuncCallString(string methodName, object[] param) => Call(methodName, param, string.Empty) ?? string.Empty;

    private static T? Call<T>(string methodName, object[] param, T? fallback)
    {
        try
        {
            var activity = AndroidPlayer.currentActivity;
            if (activity is null)
            {
                return fallback;
            }

            var method = FindMethod(activity.GetType(), methodName, param)
                ?? throw new MissingMethodException($"no method {methodName} taking {param.Length} argument(s)");
            var result = method.Invoke(activity, param);
            // FuncCall asks for object and ignores the result, so whatever the method returned is
            // dropped here.
            if (typeof(T) == typeof(object))
            {
                return fallback;
            }

            // The boxed result must be exactly T: a method that returns a long gives FuncCallInt
            // its fallback 0, with no conversion and no log.
            return result is T typed ? typed : fallback;
        }
        catch (Exception e)
        {
            // Invoke wraps what the target throws, so the inner exception is unwrapped to log the
            // real cause.
            var inner = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
            Log.Error("call sdk get exception methodName:" + methodName + " message: " + inner.Message);
            return fallback;
        }
    }

    private static MethodInfo? FindMethod(Type type, string name, object[] param)
    {
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != name)
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length != param.Length)
            {
                continue;
            }

            var matches = true;
            for (var i = 0; i < parameters.Length && matches; i++)
            {
                // A null argument fits only a parameter that is not a value type. Numbers are not
                // widened either: a boxed int does not match a long parameter. The first method
                // that fits wins.
                matches = param[i] is null ? !parameters[i].ParameterType.IsValueType : parameters[i].ParameterType.IsInstanceOfType(param[i]);
            }

            if (matches)
            {
                return method;
            }
        }

        return null;
    }
}

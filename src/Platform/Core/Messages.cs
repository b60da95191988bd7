using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace RidgeHaul.Platform;

/// <summary>
/// Calls methods by name on behaviours (named messages, delayed calls, tween callbacks). Each
/// (type, name, argument type) is looked up once and compiled to a delegate, so repeated calls do not allocate.
/// </summary>
public static class Messages
{
    /// <summary>What a trimmed build keeps of every behaviour type (see <see cref="Behaviour"/>): its methods,
    /// public or not, as messages, delayed calls and tweens name them.</summary>
    public const DynamicallyAccessedMemberTypes CalledByName =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> noArg = new();
    private static readonly ConcurrentDictionary<(Type, string, Type), Delegate?> withArg = new();

    private static readonly ConcurrentDictionary<(Type, string), bool> known = new();

    /// <summary>Whether a method of that name can be called by name (looked up once per type and name).</summary>
    public static bool HasMethod([DynamicallyAccessedMembers(CalledByName)] Type type, string name)
    {
        if (known.TryGetValue((type, name), out var has)) return has;
        has = FindMethod(type, name, null) != null || FindAny(type, name) != null;
        known[(type, name)] = has;
        return has;
    }

    // The type a behaviour type derives from. The trimmer keeps the methods of every behaviour type, and the
    // chain above one is behaviour types up to Behaviour itself (then object, whose methods nothing trims).
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Every type above a behaviour type is a behaviour type or object; Behaviour's annotation keeps the methods of all behaviour types.")]
    [return: DynamicallyAccessedMembers(CalledByName)]
    private static Type? BaseOf([DynamicallyAccessedMembers(CalledByName)] Type t) => t.BaseType;

    private static MethodInfo? FindAny([DynamicallyAccessedMembers(CalledByName)] Type type, string name)
    {
        for (var t = type; t != null; t = BaseOf(t))
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1) return m;
        return null;
    }

    private static MethodInfo? FindMethod([DynamicallyAccessedMembers(CalledByName)] Type type, string name, Type? arg)
    {
        for (var t = type; t != null; t = BaseOf(t))
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (arg == null && ps.Length == 0) return m;
                if (arg != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(arg)) return m;
            }
        return null;
    }

    private static Action<Behaviour>? Compile0([DynamicallyAccessedMembers(CalledByName)] Type type, string name)
    {
        var m = FindMethod(type, name, null);
        if (m == null) return null;
        // A method that returns nothing is bound straight to a delegate, without the expression compiler (costly
        // the first time in a process); one that returns a value goes through it, the value dropped.
        if (m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
            return Binder<Action<Behaviour>>(BindNoArg, m.DeclaringType!)(m);
        var p = Expression.Parameter(typeof(Behaviour));
        var call = Expression.Call(Expression.Convert(p, type), m);
        return Expression.Lambda<Action<Behaviour>>(call, p).Compile();
    }

    private static Delegate? Compile1<TArg>([DynamicallyAccessedMembers(CalledByName)] Type type, string name)
    {
        var m = FindMethod(type, name, typeof(TArg));
        if (m == null)
        {
            // A method without parameters takes the message too; the argument is dropped.
            var m0 = Compile0(type, name);
            if (m0 == null) return null;
            return new Action<Behaviour, TArg>((b, _) => m0(b));
        }
        if (m.ReturnType == typeof(void) && !m.ContainsGenericParameters && m.GetParameters()[0].ParameterType == typeof(TArg))
            return Binder<Action<Behaviour, TArg>>(BindOneArg, m.DeclaringType!, typeof(TArg))(m);
        var p = Expression.Parameter(typeof(Behaviour));
        var a = Expression.Parameter(typeof(TArg));
        Expression arg = m.GetParameters()[0].ParameterType == typeof(TArg) ? a : Expression.Convert(a, m.GetParameters()[0].ParameterType);
        var call = Expression.Call(Expression.Convert(p, type), m, arg);
        return Expression.Lambda<Action<Behaviour, TArg>>(call, p, a).Compile();
    }

    private static readonly MethodInfo BindNoArg = typeof(Messages).GetMethod(nameof(Bind0), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo BindOneArg = typeof(Messages).GetMethod(nameof(Bind1), BindingFlags.Static | BindingFlags.NonPublic)!;

    // The binder for those types, called through a delegate: a reflection call would set up code generation of
    // its own after its first use, costlier than what it binds.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "Bind0 and Bind1 ask nothing of their type arguments, and those are types the running game already holds.")]
    private static Func<MethodInfo, TDelegate> Binder<TDelegate>(MethodInfo bind, params Type[] types) =>
        bind.MakeGenericMethod(types).CreateDelegate<Func<MethodInfo, TDelegate>>();

    private static Action<Behaviour> Bind0<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }

    private static Action<Behaviour, TArg> Bind1<T, TArg>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T, TArg>>();
        return (b, a) => call((T)(object)b, a);
    }

    private static Action<Behaviour>? Get0([DynamicallyAccessedMembers(CalledByName)] Type t, string name)
    {
        if (noArg.TryGetValue((t, name), out var d)) return d;
        d = Compile0(t, name);
        return noArg.GetOrAdd((t, name), d);
    }

    private static Action<Behaviour, TArg>? Get1<TArg>([DynamicallyAccessedMembers(CalledByName)] Type t, string name)
    {
        if (withArg.TryGetValue((t, name, typeof(TArg)), out var d)) return (Action<Behaviour, TArg>?)d;
        d = Compile1<TArg>(t, name);
        return (Action<Behaviour, TArg>?)withArg.GetOrAdd((t, name, typeof(TArg)), d);
    }

    /// <summary>Calls a method without arguments on one behaviour; a missing method is one log line.</summary>
    public static bool Invoke(Behaviour target, string method, Log log)
    {
        var d = Get0(target.GetType(), method);
        if (d == null)
        {
            log.Error($"'{target.Object.Path}': {target.GetType().Name} has no method '{method}' to call.");
            return false;
        }
        target.Engine.Guard(target, "delayed call", d);
        return true;
    }

    /// <summary>
    /// Looks up now, for every behaviour on the object, what <see cref="Send(SceneObject, string, bool)"/> of that
    /// message will call: a message sent later (a tween's end, in the middle of a drive) then finds it made.
    /// </summary>
    public static void Prepare(SceneObject o, string message)
    {
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) Get0(list[i].GetType(), message);
    }

    public static void Send(SceneObject o, string message, bool requireReceiver)
    {
        bool taken = false;
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed) continue;
            var d = Get0(b.GetType(), message);
            if (d == null) continue;
            taken = true;
            o.Engine.Guard(b, "message", d);
        }
        if (!taken && requireReceiver) o.Engine.Log.Error($"Message '{message}' sent to '{o.Path}' has no receiver.");
    }

    public static void Send<TArg>(SceneObject o, string message, TArg arg, bool requireReceiver)
    {
        bool taken = false;
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed) continue;
            var d = Get1<TArg>(b.GetType(), message);
            if (d == null) continue;
            taken = true;
            o.Engine.Guard(b, "message", d, arg);
        }
        if (!taken && requireReceiver) o.Engine.Log.Error($"Message '{message}' sent to '{o.Path}' has no receiver.");
    }
}

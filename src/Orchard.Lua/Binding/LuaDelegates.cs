// Delegate adapters: a script function handle wrapped into a callback of a managed shape.
using System.Collections.Concurrent;
using Orchard.Engine;

namespace Orchard.Lua;

/// <summary>
/// Makes delegates whose target is the <see cref="LuaFunction"/> itself, so that two delegates
/// of one handle are equal (a handler added with a function can be removed with it).
/// Shapes not listed here are made by reflection over the handle's generic call methods.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_adapters = new();

    static LuaDelegates()
    {
        Register<Action>(f => new Action(f.ActionCall));
        Register<Action<int>>(f => new Action<int>(f.Call));
        Register<Action<bool>>(f => new Action<bool>(f.Call));
        Register<Action<string>>(f => new Action<string>(f.Call));
        Register<Action<float>>(f => new Action<float>(f.Call));
        Register<Action<bool, byte[]>>(f => new Action<bool, byte[]>(f.Call));
        Register<Action<SceneObject>>(f => new Action<SceneObject>(f.Call));
        Register<Action<SceneObject, bool>>(f => new Action<SceneObject, bool>(f.Call));
        Register<Action<float[]>>(f => new Action<float[]>(f.Call));
        Register<Action<string, bool, string>>(f => new Action<string, bool, string>(f.Call));
        Register<Func<bool>>(f => new Func<bool>(f.FuncCall<bool>));
        Register<Func<int, bool>>(f => new Func<int, bool>(f.FuncCall<int, bool>));
        Register<Func<int, int>>(f => new Func<int, int>(f.FuncCall<int, int>));
        Register<Func<int, int, int>>(f => new Func<int, int, int>(f.FuncCall<int, int, int>));
        Register<Comparison<int>>(f => new Comparison<int>(f.FuncCall<int, int, int>));
        Register<Func<Transform, Transform, int>>(f => new Func<Transform, Transform, int>(f.FuncCall<Transform, Transform, int>));
        Register<Comparison<Transform>>(f => new Comparison<Transform>(f.FuncCall<Transform, Transform, int>));
        Register<Func<string, string>>(f => new Func<string, string>(f.FuncCall<string, string>!));
        Register<LogMessageHandler>(f => new LogMessageHandler(f.Call));
    }

    /// <summary>Adds (or replaces) the adapter of one callback shape.</summary>
    public static void Register<TDelegate>(Func<LuaFunction, TDelegate> make) where TDelegate : Delegate
        => s_adapters[typeof(TDelegate)] = make;

    public static bool IsSupported(Type t) => s_adapters.ContainsKey(t);

    public static TDelegate Make<TDelegate>(LuaFunction f) where TDelegate : Delegate => (TDelegate)Make(typeof(TDelegate), f);

    public static Delegate Make(Type type, LuaFunction f)
    {
        if (s_adapters.TryGetValue(type, out var make)) return make(f);
        return s_adapters.GetOrAdd(type, Build)(f);
    }

    private static Func<LuaFunction, Delegate> Build(Type type)
    {
        var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException($"{type} is not a delegate type.");
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        bool isVoid = invoke.ReturnType == typeof(void);
        var candidates = typeof(LuaFunction).GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .Where(m => m.Name == (isVoid ? (ps.Length == 0 ? nameof(LuaFunction.ActionCall) : nameof(LuaFunction.Call)) : "FuncCall")
                        && m.GetParameters().Length == ps.Length);
        var generic = candidates.FirstOrDefault() ?? throw new NotSupportedException($"No script adapter for callbacks of type {type}.");
        var args = isVoid ? ps : ps.Append(invoke.ReturnType).ToArray();
        var method = args.Length == 0 ? generic : generic.MakeGenericMethod(args);
        return f => Delegate.CreateDelegate(type, f, method);
    }
}

// Named script callbacks handed to the shell: one-shot answers and repeated handlers.
using Orchard.Lua;

namespace Framework;

/// <summary>A registry of script function handles by name. Main thread only.</summary>
public sealed class LuaCaller
{
    private readonly Dictionary<string, LuaFunction> _funcs = new();

    public int Count => _funcs.Count;

    /// <summary>
    /// Stores <paramref name="func"/> with the reference the caller hands over; an existing entry is
    /// released and replaced. Storing the function already held keeps one reference, not two.
    /// </summary>
    public void AddFunction(string name, LuaFunction func)
    {
        if (_funcs.TryGetValue(name, out var old))
        {
            if (ReferenceEquals(old, func)) { func.Release(); return; }
            old.Release();
        }
        _funcs[name] = func;
    }

    public bool CallFunction<A>(string name, A a)
    {
        if (!_funcs.TryGetValue(name, out var f)) return false;
        f.Call(a);
        return true;
    }

    public bool CallFunction<A, B>(string name, A a, B b)
    {
        if (!_funcs.TryGetValue(name, out var f)) return false;
        f.Call(a, b);
        return true;
    }

    /// <summary>Removes the entry, calls it, then releases it (also when the call fails).</summary>
    public bool CallFunctionOnce<A>(string name, A a)
    {
        if (!_funcs.Remove(name, out var f)) return false;
        try { f.Call(a); }
        finally { f.Release(); }
        return true;
    }

    public bool CallFunctionOnce<A, B>(string name, A a, B b)
    {
        if (!_funcs.Remove(name, out var f)) return false;
        try { f.Call(a, b); }
        finally { f.Release(); }
        return true;
    }

    public bool RemoveFunction(string name)
    {
        if (!_funcs.Remove(name, out var f)) return false;
        f.Release();
        return true;
    }

    public void Clear()
    {
        foreach (var f in _funcs.Values) f.Release();
        _funcs.Clear();
    }
}

// The one application object: the managers, the message bus and its listeners.
using Orchard.Engine;

namespace Framework;

public sealed class AppSystem
{
    private readonly SceneObject _object;
    private readonly List<Manager> _managers = new();
    private readonly Messager<string> _messager = new();
    private readonly List<IMessage?> _listeners = new();

    private AppSystem(SceneObject root) { _object = root; }

    /// <summary>The application of the current world's shell, or null before its start.</summary>
    public static AppSystem? app => ShellContext.CurrentOrNull?.App;

    public Messager<string> messager => _messager;
    public SceneObject RootObject => _object;
    public IReadOnlyList<Manager> Managers => _managers;

    /// <summary>
    /// Creates the application of <paramref name="root"/>'s shell once, adding the managers of its
    /// <see cref="ShellContext.ManagerOrder"/>; a second call does nothing.
    /// </summary>
    public static void Start(SceneObject root)
    {
        var shell = ShellContext.Of(root.World);
        if (shell.App is not null) return;
        var app = new AppSystem(root);
        shell.App = app;
        app._messager.AddListener(app.OnMessage);
        foreach (var type in shell.ManagerOrder) app.Add(type);
    }

    public T Add<T>() where T : Manager, new() => (T)Add(typeof(T));

    private Manager Add(Type type)
    {
        var m = (Manager)_object.AddComponent(type);
        _managers.Add(m);
        return m;
    }

    /// <summary>The first live manager that is a <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var m in _managers)
            if (m is T t && !m.IsDestroyed) return t;
        return null;
    }

    public void AddListener(IMessage listener) => _listeners.Add(listener);

    public void RemoveListener(IMessage listener) => _listeners.Remove(listener);

    /// <summary>Delivers to every listener registered when the delivery began, in registration order.</summary>
    public void OnMessage(IEventData<string> data)
    {
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            var listener = _listeners[i];
            if (listener is null) continue;
            listener.OnMessage(data);
        }
    }
}

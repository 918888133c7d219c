using Skeinwork.Engine.Core;
using Skeinwork.Engine.Scene;

namespace Skeinwork.Framework;

/// <summary>
/// Owns the command controller and the manager registry: registry name to manager component on the shared
/// "GameManager" scene object. Main thread only, except what forwards to the controller.
/// </summary>
public class Facade
{
    protected IController? m_controller;
    protected static SceneObject? m_GameManager;
    protected static Dictionary<string, object> m_Managers = new();

    /// <summary>Changes whenever the registry does, so hot paths may cache what they looked up.</summary>
    public static int RegistryVersion { get; private set; }

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>The scene object named "GameManager", looked up by name while the cache is empty.</summary>
    public static SceneObject? AppGameManager
    {
        get
        {
            if (m_GameManager == null || m_GameManager.IsDestroyed || m_GameManager.World != World.Current)
                m_GameManager = World.Current?.Find("GameManager", includeInactive: true);
            return m_GameManager;
        }
    }

    protected virtual void InitFramework()
    {
        m_controller ??= Controller.Instance;
    }

    public virtual void RegisterCommand(string commandName, Type commandType) => m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) => m_controller!.ExecuteCommand(new Message(message, body));

    /// <summary>Registers the object unless the name is taken; the first registration wins.</summary>
    public void AddManager(string typeName, object obj)
    {
        if (m_Managers.TryAdd(typeName, obj)) RegistryVersion++;
    }

    /// <summary>The registered manager, or a new T attached to "GameManager" and registered under the name.</summary>
    public T AddManager<T>(string typeName) where T : Component, new()
    {
        if (m_Managers.TryGetValue(typeName, out var existing)) return Cast<T>(typeName, existing)!;
        var host = AppGameManager ?? throw new InvalidOperationException("the scene object \"GameManager\" does not exist");
        var manager = host.AddComponent<T>();
        m_Managers.Add(typeName, manager);
        RegistryVersion++;
        return manager;
    }

    public T? GetManager<T>(string typeName) where T : class =>
        m_Managers.TryGetValue(typeName, out var obj) ? Cast<T>(typeName, obj) : null;

    public void RemoveManager(string typeName)
    {
        if (!m_Managers.TryGetValue(typeName, out var obj)) return;
        if (obj is Component c) c.World.Destroy(c);
        m_Managers.Remove(typeName);
        RegistryVersion++;
    }

    private static T? Cast<T>(string name, object obj) where T : class =>
        obj as T ?? throw new InvalidCastException($"manager \"{name}\" is a {obj.GetType().Name}, not a {typeof(T).Name}");

    /// <summary>Empties the registry and the cached "GameManager", so each test starts clean.</summary>
    internal static void ResetRegistryForTests()
    {
        m_Managers = new Dictionary<string, object>();
        m_GameManager = null;
        RegistryVersion++;
    }
}

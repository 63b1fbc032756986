using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Base of scene components that exist once per scene. The first to wake registers itself; a later one
/// removes its whole object. <see cref="Instance"/> searches the loaded scenes when nothing live is registered.
/// It keeps the name the game's design gives it.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The registered instance in the running world's session.</summary>
    private static T? Registered
    {
        get => World.Current is { } w && PlaySession.Of(w).Singletons.TryGetValue(typeof(T), out var c) ? (T)c : null;
        set
        {
            if (World.Current is not { } w) return;
            if (value is null) PlaySession.Of(w).Singletons.Remove(typeof(T));
            else PlaySession.Of(w).Singletons[typeof(T)] = value;
        }
    }

    public static T? Instance
    {
        get
        {
            var instance = Registered;
            if (!instance.IsLive())
            {
                instance = Registered = World.Current?.Scenes.FindComponent<T>();
                if (!instance.IsLive())
                    Debug.LogWarning("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
            }
            return instance.IsLive() ? instance : null;
        }
    }

    public static bool IsInstance => Registered.IsLive();

    /// <summary>The wake step: registration.</summary>
    public override void Awake()
    {
        var instance = Registered;
        if (instance.IsLive() && !ReferenceEquals(instance, this))
        {
            Engine.Object.Destroy(gameObject);
            return;
        }
        Registered = (T)this;
    }
}

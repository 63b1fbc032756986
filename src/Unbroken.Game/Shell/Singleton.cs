using Unbroken.Engine;

namespace Unbroken.Game;

/// <summary>
/// Base of scene components that exist once per scene. The first to wake registers itself; a later one
/// removes its whole object. <see cref="Instance"/> searches the loaded scenes when nothing live is registered.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (!instance.IsLive())
            {
                instance = World.Current?.Scenes.FindComponent<T>();
                if (!instance.IsLive())
                    Debug.LogWarning("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
            }
            return instance.IsLive() ? instance : null;
        }
    }

    public static bool IsInstance => instance.IsLive();

    /// <summary>The wake step: registration.</summary>
    public override void Awake()
    {
        if (instance.IsLive() && !ReferenceEquals(instance, this))
        {
            Engine.Object.Destroy(gameObject);
            return;
        }
        instance = (T)this;
    }

    /// <summary>Forgets the registration (a fresh process, for tests).</summary>
    internal static void ResetForTests() => instance = null;
}

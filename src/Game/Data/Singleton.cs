using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// Base of the managers reached before they are known to exist: the first <see cref="Instance"/> call finds the
/// one active T in the scene, or makes an object named after T's full type name carrying a new T.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? instance;

    /// <summary>The one T: kept once found or made; replaced when it was destroyed.</summary>
    public static T Instance
    {
        get
        {
            if (instance != null && GameObjects.InScene(instance)) return instance;
            instance = Scene.FindFirst<T>();
            if (instance == null)
            {
                var o = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                instance = o.Add<T>();
            }
            return instance;
        }
    }

    /// <summary>True when an instance exists without making one.</summary>
    public static bool HasInstance => instance != null && GameObjects.InScene(instance);
}

using System.Collections;
using Engine;

/// <summary>Script utility helpers; this file holds the routine and component helpers.</summary>
public static partial class GameTools
{
    /// <summary>Starts <paramref name="enumerator"/> inside a <see cref="CustomCoroutine"/> owned by <paramref name="obj"/>.</summary>
    public static CustomCoroutine StartCustomCoroutine(Component obj, IEnumerator enumerator)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var wrapper = new CustomCoroutine(enumerator);
        var handle = obj.StartRoutine(wrapper.GetEnumerator());
        wrapper.Init(handle);
        return wrapper;
    }

    /// <summary>The component of type T on <paramref name="go"/>, added when missing.</summary>
    public static T AddMissingComponent<T>(SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }
}

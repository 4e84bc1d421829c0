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
        // Refused by the engine (inactive or destroyed owner): the caller must not read this as success.
        if (!wrapper.Began) wrapper.Error = new InvalidOperationException($"routine could not start on '{obj.Name}': its object is inactive or destroyed");
        return wrapper;
    }

    /// <summary>The component of type T on <paramref name="go"/>, added when missing.</summary>
    public static T AddMissingComponent<T>(SceneObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }
}

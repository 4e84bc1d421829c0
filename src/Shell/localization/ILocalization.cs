using Engine;

/// <summary>
/// Base of the localized elements: the table key set in the view template, and the subscription to language
/// changes, held while the element is enabled (a disabled or destroyed element is never called). An element
/// enabled again after missing a change catches up with the current language.
/// </summary>
public abstract class ILocalization : Component
{
    /// <summary>The table key (the image name for images).</summary>
    public string key = "";

    [NotCopied] private LocalizationManager? _manager;
    [NotCopied] private bool _subscribed;
    [NotCopied] private int _seenChanges = -1;

    /// <summary>The localization manager of this element's world, or null.</summary>
    protected LocalizationManager? Manager => _manager;

    protected override void OnCreated()
    {
        _manager = ShellHost.Of(SceneObject.World)?.Localization;
        if (_manager == null) Log.Error($"{GetType().Name} on '{Name}' has no shell host in its world");
    }

    protected sealed override void OnEnabled()
    {
        if (_manager == null) return;
        if (!_subscribed)
        {
            _manager.AddDelegate(Changed);
            _subscribed = true;
        }

        var initialised = IsInitialised;
        OnElementEnabled();
        if (initialised && _seenChanges >= 0 && _seenChanges != _manager.ChangeCount) Changed(_manager.language);
        _seenChanges = _manager.ChangeCount;
    }

    protected sealed override void OnDisabled() => Unsubscribe();

    protected sealed override void OnDestroyed() => Unsubscribe();

    private void Changed(string lan)
    {
        if (_manager != null) _seenChanges = _manager.ChangeCount;
        OnChangeLan(lan);
    }

    /// <summary>Whether the element has made its first fill (it catches up on changes missed while disabled).</summary>
    protected virtual bool IsInitialised => false;

    /// <summary>The element's own work when it is enabled, after the subscription.</summary>
    protected virtual void OnElementEnabled() { }

    /// <summary>The element's own work when it is disabled or destroyed, before the subscription goes.</summary>
    protected virtual void OnElementGone() { }

    /// <summary>Fills the element for the language <paramref name="lan"/>; nothing in the base.</summary>
    public virtual void OnChangeLan(string lan) { }

    private void Unsubscribe()
    {
        OnElementGone();
        if (_subscribed && _manager != null) _manager.RmeoveDelegate(Changed);
        _subscribed = false;
    }
}

/*
 * Shows a level as one or two digit sprites that load asynchronously. SetLevel finds the renderers
 * on its first call, switches them on or off and hands each digit to Show, which assigns the
 * sprite when its load completes. The first digit's width sets the spacing, so its load also runs
 * Place. A shared request counter lets Show drop loads that finish after a newer SetLevel.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A level number drawn with digit sprites ("Sprite/White_0" … "Sprite/White_9") by the two sprite renderers
/// "qiu/Level/Level_0" and "qiu/Level/Level_1" under its parent: one digit centred below 10, else the first two
/// digits side by side.
/// </summary>
public sealed class LevelSpriteRender : Component
{
    public const string FirstPath = "qiu/Level/Level_0";
    public const string SecondPath = "qiu/Level/Level_1";
    public const string SpritePrefix = "Sprite/White_";

    private ShellHost? _host;
    private SceneSprite? _first;
    private SceneSprite? _second;
    private bool _found;
    /// <summary>
    /// Number of the latest request; both digits of one level carry the same value, so neither
    /// cancels the other.
    /// </summary>
    private int _asked;

    public SceneSprite? First => _first;

    public SceneSprite? Second => _second;

    protected override void OnCreated() => _host = ShellHost.Of(SceneObject.World);

    public void SetLevel(int level)
    {
        if (!_found)
        {
            // Set before the lookup, so a failed search is not repeated and renderers added later
            // are not picked up.
            _found = true;
            var parent = Transform.Parent?.SceneObject ?? SceneObject;
            _first = Util.GetChildByName(parent, FirstPath, true)?.GetComponent<SceneSprite>();
            _second = Util.GetChildByName(parent, SecondPath, true)?.GetComponent<SceneSprite>();
        }

        if (_first is not { IsDestroyed: false } first) return;
        var asked = ++_asked;
        first.SceneObject.SetActive(true);
        var text = level.ToString(CultureInfo.InvariantCulture);
        if (level < 10)
        {
            if (_second is { IsDestroyed: false } s) s.SceneObject.SetActive(false);
            // Undoes the sideways shift that a two-digit level leaves on this renderer.
            first.Transform.LocalPosition = Vector3.Zero;
            Show(first, text, asked, place: false);
            return;
        }

        // From 10 up the text has at least two characters, so both indexes exist: 57 gives "5" and
        // "7".
        if (_second is { IsDestroyed: false } second)
        {
            second.SceneObject.SetActive(true);
            Show(second, text[1].ToString(), asked, place: false);
        }

        // Spaces the digits by the sprite shown now; the load below repeats it, as the new digit
        // may differ in width.
        Place();
        Show(first, text[0].ToString(), asked, place: true);
    }

    /// <summary>The two digits at ∓ (width of the first digit's sprite) / 2.3.</summary>
    private void Place()
    {
        if (_first is not { IsDestroyed: false } first) return;
        // Without a sprite the width is 0 and both digits sit at x 0; 46 pixels at 100 per unit
        // give 0.46, so x is ∓0.2.
        var w = first.Sprite is { PixelsPerUnit: > 0 } sprite ? sprite.Size.X / sprite.PixelsPerUnit : 0;
        first.Transform.LocalPosition = new Vector3(-w / 2.3f, first.Transform.LocalPosition.Y, first.Transform.LocalPosition.Z);
        if (_second is { IsDestroyed: false } second)
            second.Transform.LocalPosition = new Vector3(w / 2.3f, second.Transform.LocalPosition.Y, second.Transform.LocalPosition.Z);
    }

    private void Show(SceneSprite target, string digit, int asked, bool place)
    {
        if (_host?.Assets is not { } assets)
        {
            Log.Error("LevelSpriteRender: no asset manager for " + SpritePrefix + digit);
            return;
        }

        assets.LoadAssetAsync<Sprite>(SpritePrefix + digit, sprite =>
        {
            // A later level asked meanwhile wins.
            if (asked != _asked || sprite == null || target.IsDestroyed) return;
            target.Sprite = sprite;
            if (place) Place();
        });
    }
}

/*
 * Checks the path from a JSON view template to live objects: Validate lists problems, Parse throws
 * on them, and Instantiate builds the tree and fills fields and references. The Sample template
 * exercises the accepted forms, while a table of small broken templates pins down the place and
 * reason reported for each mistake. Component types are looked up in the static ComponentKinds
 * registry, so tests that use Sample register Badge before parsing it. Sprites come from a
 * TemplateAssets, and leaving it out or empty shows how missing assets are handled.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiKit;

namespace Engine.Tests.UI.Templates;

/// <summary>A component of another layer, registered by name the way the shell registers its own.</summary>
public sealed class Badge : Component
{
    /// <summary>
    /// The members cover different targets for the loader: a plain field, a property, a list of
    /// references and a single component reference. Templates name them with a lower-case first
    /// letter, as in "count" for Count.
    /// </summary>
    public int Count;
    public string Caption { get; set; } = "";
    public List<LayoutRect> Targets { get; set; } = [];
    public Button? Owner;
}

[Collection(UiCollection.Name)]
public sealed class TemplateTests
{
    /// <summary>
    /// Mixes the accepted notations on purpose. References use an id ("#buy") or a path from below
    /// the root ("Buy/Label"), and may add a component name. Buy points at List/Viewport, which
    /// comes later in the text, so references can only be resolved once those objects exist. Enum
    /// values appear both as names ("Sliced") and as a number (movementType 2). Changing a value
    /// here means changing the assertions that read it.
    /// </summary>
    private const string Sample = """
        {
          "format": "view-template",
          "version": 1,
          "root": {
            "name": "Shop",
            "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
            "components": [ { "type": "Canvas", "fields": { "overrideSorting": true, "sortingOrder": 1220 } }, { "type": "CanvasRaycaster" } ],
            "children": [
              {
                "name": "Buy",
                "id": "buy",
                "rect": { "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "anchoredPosition": [-20, 20], "sizeDelta": [200, 60] },
                "components": [
                  { "type": "Image", "fields": { "sprite": "ui/button", "type": "Sliced", "color": "#3080ffff" } },
                  { "type": "Button", "fields": { "targetGraphic": { "ref": "#buy", "component": "Image" }, "pressedColor": [0.5, 0.5, 0.5, 1] } },
                  { "type": "Badge", "fields": { "count": 3, "caption": "new", "targets": [ { "ref": "Buy/Label" }, { "ref": "List/Viewport" } ], "owner": { "ref": "#buy" } } }
                ],
                "children": [
                  { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                    "components": [ { "type": "Label", "fields": { "text": "Buy 购买", "fontSize": 24, "alignment": "MiddleCenter", "raycastTarget": false } } ] }
                ]
              },
              {
                "name": "List",
                "active": false,
                "children": [
                  { "name": "Viewport", "components": [ { "type": "RectClip" }, { "type": "Image", "enabled": false },
                      { "type": "ScrollView", "fields": { "content": { "ref": "List/Viewport/Content" }, "horizontal": false, "movementType": 2 } } ],
                    "children": [ { "name": "Content", "rect": { "pivot": [0.5, 1], "sizeDelta": [0, 400] } } ] }
                ]
              }
            ]
          }
        }
        """;

    /// <summary>
    /// Supplies the one sprite that Sample needs. Its template name joins the atlas name and the
    /// sprite name, "ui" and "button", into "ui/button".
    /// </summary>
    private static TemplateAssets Assets()
    {
        var assets = new TemplateAssets();
        var atlas = new SpriteAtlas("ui", Solid(64, 64, Color.White));
        atlas.Add("button", new Rect(0, 0, 32, 32), border: new Vector4(8));
        assets.AddAtlas(atlas);
        return assets;
    }

    [Fact]
    public void A_template_builds_a_live_tree_with_its_fields_and_references()
    {
        // Parse rejects unknown component types, so this has to come first. Another test registers
        // Badge too, so that neither depends on the other having run; repeating the call must
        // therefore be harmless.
        ComponentKinds.Register<Badge>();
        var kit = new UiKit();
        var template = ViewTemplate.Parse(Sample, "ui/Shop.json");
        var shop = template.Instantiate(kit.World, kit.Root, Assets());

        Assert.Equal("Shop", shop.Name);
        var canvas = shop.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(1220, canvas.SortingOrder);
        var buy = shop.Transform.Find("Buy")!.SceneObject;
        var rect = (LayoutRect)buy.Transform;
        Assert.Equal(new Vector2(-20, 20), rect.AnchoredPosition);
        // Both anchors are the same point, so the size equals sizeDelta and does not depend on the
        // parent.
        Assert.Equal(new Vector2(200, 60), rect.Size);
        var image = buy.GetComponent<Image>()!;
        Assert.Equal("button", image.Sprite!.Name);
        Assert.Equal(ImageType.Sliced, image.Type);
        // The template's "#3080ffff" holds red, green, blue and alpha in that order; the last pair
        // makes it opaque.
        Assert.Equal(Color.FromBytes(0x30, 0x80, 0xff), image.Color);
        var button = buy.GetComponent<Button>()!;
        Assert.Same(image, button.TargetGraphic);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), button.PressedColor);
        var label = buy.Transform.Find("Label")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("Buy 购买", label.Text);
        Assert.Equal(Alignment.MiddleCenter, label.Alignment);
        Assert.False(label.RaycastTarget);
        var badge = buy.GetComponent<Badge>()!;
        Assert.Equal(3, badge.Count);
        Assert.Equal("new", badge.Caption);
        // The reference gives only "#buy" with no component name, so the type of the Owner field
        // picks the Button on that object.
        Assert.Same(button, badge.Owner);
        var list = shop.Transform.Find("List")!.SceneObject;
        Assert.False(list.ActiveSelf);
        var viewport = list.Transform.Find("Viewport")!.SceneObject;
        // The list keeps the order of the JSON array, and each object reference becomes that
        // object's LayoutRect. The second target sits under an inactive parent and must still be
        // found.
        Assert.Equal([label.Rect, (LayoutRect)viewport.Transform], badge.Targets);
        var scroll = viewport.GetComponent<ScrollView>()!;
        Assert.Same(viewport.Transform.Find("Content"), scroll.Content);
        // The template gives the number 2 here, not a name.
        Assert.Equal(ScrollMovement.Clamped, scroll.MovementType);
        Assert.False(viewport.GetComponent<Image>()!.Enabled);

        // A live tree: it draws, takes clicks, and copies like any tree (references follow the copy).
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        kit.Driver.Frame();
        // Buy hangs from the bottom right corner with pivot (1, 0), so on a screen 1334 wide it
        // spans x 1114 to 1314 and y 20 to 80, and (1234, 50) falls inside. The label over it has
        // raycastTarget off and does not take the click.
        kit.Ui.Events.Click(new Vector2(1334 - 100, 50));
        Assert.Equal(1, clicks);
        var copy = SceneObject.Instantiate(shop, kit.Root);
        var copiedButton = copy.Transform.Find("Buy")!.SceneObject.GetComponent<Button>()!;
        // The copied button must point at the image in its own tree; pointing at the source's
        // image would let one button tint the other.
        Assert.Same(copy.Transform.Find("Buy")!.SceneObject.GetComponent<Image>(), copiedButton.TargetGraphic);
        Assert.Same(copiedButton, copy.Transform.Find("Buy")!.SceneObject.GetComponent<Badge>()!.Owner);
        // A listener added at run time stays with the source button, so the copy starts with none.
        Assert.Equal(0, copiedButton.OnClick.Count);

        // A second instance is independent of the first.
        var again = template.Instantiate(kit.World, kit.Root, Assets());
        // The same parsed template is instantiated again, so building must not use it up or share
        // objects between the results.
        Assert.NotSame(again.Transform.Find("Buy"), shop.Transform.Find("Buy"));
    }

    /// <summary>
    /// Each row holds the broken JSON, a fragment of the reported place and a fragment of the
    /// reason. Places read as a path through the template, such as root(A)/colour or
    /// components[0](Sprocket). In the row with the reference ".", the path means the object A
    /// itself, which holds only a Button, so the lookup fails because A has no Graphic, not because
    /// the object is missing.
    /// </summary>
    [Theory]
    [InlineData("{ \"root\": { \"name\": \"A\" ", "line", "not valid JSON")]
    [InlineData("{ \"format\": \"view-template\", \"version\": 2, \"root\": { \"name\": \"A\" } }", "version", "not supported")]
    [InlineData("{ \"format\": \"scene\", \"root\": { \"name\": \"A\" } }", "format", "view-template")]
    [InlineData("{ \"version\": 1 }", "", "no \"root\"")]
    [InlineData("{ \"root\": { \"name\": \"\" } }", "root", "needs a \"name\"")]
    [InlineData("{ \"root\": { \"name\": \"a/b\" } }", "root/name", "cannot contain '/'")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"colour\": 1 } }", "root(A)/colour", "unknown member")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Sprocket\" } ] } }", "components[0](Sprocket)", "unknown component type 'Sprocket'")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Image\", \"fields\": { \"colour\": \"#fff\" } } ] } }", "fields/colour", "Image has no field 'colour'")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Image\", \"fields\": { \"color\": \"pinkish\" } } ] } }", "fields/color", "expected a colour")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Label\", \"fields\": { \"fontSize\": \"big\" } } ] } }", "fields/fontSize", "expected a number")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Label\", \"fields\": { \"alignment\": \"Middle\" } } ] } }", "fields/alignment", "expected one of")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"rect\": { \"pivot\": [0.5] } } }", "rect/pivot", "expected [x, y]")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Button\", \"fields\": { \"targetGraphic\": { \"ref\": \"Nope\" } } } ] } }", "targetGraphic", "names no object")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Button\", \"fields\": { \"targetGraphic\": { \"ref\": \".\" } } } ] } }", "targetGraphic", "'A' has no Graphic")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Button\", \"fields\": { \"targetGraphic\": { \"ref\": \"#x\" } } } ] } }", "targetGraphic", "no object has the id 'x'")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"components\": [ { \"type\": \"Button\", \"fields\": { \"targetGraphic\": \"B\" } } ] } }", "targetGraphic", "a reference is")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"children\": [ { \"name\": \"B\" }, { \"name\": \"B\" } ], \"components\": [ { \"type\": \"ScrollView\", \"fields\": { \"content\": { \"ref\": \"B\" } } } ] } }", "content", "more than one object")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"id\": \"x\", \"children\": [ { \"name\": \"B\", \"id\": \"x\" } ] } }", "id", "used twice")]
    [InlineData("{ \"root\": { \"name\": \"A\", \"layer\": 40 } }", "layer", "0 to 31")]
    public void Validation_names_the_place_and_the_reason(string json, string where, string reason)
    {
        var problems = ViewTemplate.Validate(json, "ui/Broken.json");
        Assert.NotEmpty(problems);
        // One problem must match file, place and reason together; further problems are allowed.
        // Place and reason are matched as substrings, so wording around the fragments can change
        // freely.
        Assert.Contains(problems, p => p.File == "ui/Broken.json" && p.Where.Contains(where) && p.Message.Contains(reason));
        // Parse must refuse the same input that Validate reports, with the file name in the
        // message so that the template can be found.
        var e = Assert.Throws<TemplateException>(() => ViewTemplate.Parse(json, "ui/Broken.json"));
        Assert.Contains("ui/Broken.json", e.Message);
    }

    [Fact]
    public void A_sound_template_validates_clean_and_missing_assets_are_reported_when_asked()
    {
        ComponentKinds.Register<Badge>();
        // With no assets passed, sprite names are not looked up, so the reference to "ui/button"
        // raises nothing.
        Assert.Empty(ViewTemplate.Validate(Sample, "ui/Shop.json"));
        Assert.Empty(ViewTemplate.Validate(Sample, "ui/Shop.json", Assets()));
        // An empty asset set does turn the lookup on, and the same template now reports its
        // sprite.
        var problems = ViewTemplate.Validate(Sample, "ui/Shop.json", new TemplateAssets());
        Assert.Contains(problems, p => p.Message == "sprite 'ui/button' not found");

        // Building without the asset leaves the field empty and logs a warning instead of failing.
        var kit = new UiKit();
        var warnings = new List<string>();
        // A named function, so that the same handler can be given to both Subscribe and
        // Unsubscribe.
        void OnLog(LogEntry e)
        {
            if (e.Kind == LogKind.Warning) warnings.Add(e.Message);
        }

        using var scope = Log.BeginScope();
        Log.Subscribe(OnLog);
        try
        {
            // No assets are passed, so the sprite cannot be resolved, yet the rest of the tree is
            // still built.
            var shop = ViewTemplate.Parse(Sample, "ui/Shop.json").Instantiate(kit.World, kit.Root);
            Assert.Null(shop.Transform.Find("Buy")!.SceneObject.GetComponent<Image>()!.Sprite);
        }
        finally
        {
            // Log is static, so the handler must come off even when an assertion above throws;
            // otherwise it would go on collecting messages from later tests.
            Log.Unsubscribe(OnLog);
        }

        // The warning carries the same phrase as the validation problem, plus the template's file
        // name.
        Assert.Contains(warnings, w => w.Contains("ui/Shop.json") && w.Contains("sprite 'ui/button' not found"));
    }

    [Fact]
    public void Kinds_are_found_only_by_their_registered_names()
    {
        // Image is found without any registration in this test, but only by its short name; the
        // namespace-qualified name below finds nothing.
        Assert.NotNull(ComponentKinds.Find("Image"));
        Assert.Null(ComponentKinds.Find("Recorder")); // a loaded component type, never registered
        Assert.Null(ComponentKinds.Find("Engine.UI.Image"));
        // Registers under a name that differs from the type's own. The registry is static, so
        // using "Recorder" here would break the null check above if the test ran again in the same
        // process.
        var kind = ComponentKinds.Register<Recorder>("TestRecorder");
        Assert.Same(kind, ComponentKinds.Find("TestRecorder"));
        // The type leads to the same kind object as the name does.
        Assert.Same(kind, ComponentKinds.Find(typeof(Recorder)));
        Assert.NotNull(kind.Field("tag"));
        // Not every type can be registered: LayoutRect serves as an object's Transform and is
        // described by "rect" in a template, and string is no component at all.
        Assert.Throws<ArgumentException>(() => ComponentKinds.Register(typeof(LayoutRect)));
        Assert.Throws<ArgumentException>(() => ComponentKinds.Register(typeof(string)));
    }
}

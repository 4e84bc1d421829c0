/*
 * Checks that cameras, sprites, colliders and UI elements fit themselves to the screen, with
 * expected values worked out from the window size. A test usually sets the window through Resize,
 * builds its component already configured, runs frames and compares positions, sizes or scales.
 * The later tests go through AssertRefitsLikeAFreshFit, which compares a component that lived
 * through a resize with one newly made at the new size. All of them share the inherited driver,
 * canvas and Lua state, and the inset tests also write to the application settings. Much of the
 * arithmetic rests on a 1334 × 750 reference screen and on 100 texture pixels to a world unit.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace Shell.Tests.Ui;

/// <summary>The screen adaptation components on screens of several shapes, and again when the window changes size.</summary>
public sealed class ScreenAdaptationTests : WidgetTestBase
{
    private UiSystem Ui => UiSystem.For(Driver.World);

    /// <summary>A new screen size as the window reports it: through the frame driver, taken by the UI in the next frame's drawing.</summary>
    private void Resize(int width, int height)
    {
        Driver.ScreenWidth = width;
        Driver.ScreenHeight = height;
        Driver.Frame();
    }

    /// <summary>
    /// The component is added while its object is inactive, so the values from set are in place
    /// before activation starts it. Setting them afterwards would be too late for a component that
    /// fits on activation. With a parent the object gets a LayoutRect, which the UI components
    /// need; without one it is a plain scene object.
    /// </summary>
    private static T Inactive<T>(string name, Action<T> set, Transform? parent = null) where T : Component, new()
    {
        var o = parent == null ? new SceneObject(name) : SceneObject.Create<LayoutRect>(name, parent);
        o.SetActive(false);
        var c = o.AddComponent<T>();
        set(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// An orthographic size of 5 gives a view 10 units tall. The position is off the origin, so a
    /// component that ignores where the camera stands is caught. The tag decides which camera the
    /// components find, as with "UICamera" below.
    /// </summary>
    private static Camera MainCamera(string tag = "MainCamera", float size = 5)
    {
        var o = new SceneObject("Camera") { Tag = tag };
        o.Transform.Position = new Vector3(2, 1, -10);
        var c = o.AddComponent<Camera>();
        c.OrthographicSize = size;
        return c;
    }

    /// <summary>
    /// The expected height is the screen's aspect divided by 1334 / 750, with the rest split evenly
    /// above and below. For 1024 × 1024 that is 1 / 1.7787 = 0.5622, so Y is 0.2189. The 16:9
    /// screens, at 1.7778, are a hair narrower than the reference and still must get the full
    /// height.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 0.74961f)]
    [InlineData(1024, 1024, 0.56222f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1600, 900, 1f)]
    [InlineData(2400, 1080, 1f)]
    public void The_camera_is_letterboxed_on_screens_taller_than_the_reference_and_full_on_wider_ones(int w, int h, float height)
    {
        Resize(w, h);
        var camera = MainCamera();
        camera.SceneObject.AddComponent<NotchFit>();
        Assert.Equal(height, camera.ViewportRect.Height, 4);
        Assert.Equal((1 - height) / 2, camera.ViewportRect.Y, 4);
        Assert.Equal(1, camera.ViewportRect.Width);
    }

    [Fact]
    public void The_letterbox_follows_the_window_when_it_changes_size()
    {
        Resize(1334, 750);
        var camera = MainCamera();
        camera.SceneObject.AddComponent<NotchFit>();
        Assert.Equal(1, camera.ViewportRect.Height, 3);
        Resize(1024, 768);
        // The new aspect over the reference aspect, (1024 / 768) / (1334 / 750), gives about
        // 0.7496.
        Assert.Equal(750f * 1024 / (1334 * 768), camera.ViewportRect.Height, 4);
        Resize(1600, 900);
        Assert.Equal(new Rect(0, 0, 1, 1), camera.ViewportRect);
    }

    /// <summary>
    /// The first number of the setting is the left inset in pixels. An inset of 88 shifts by 88 / 2
    /// = 44 in the UI or 88 / 200 = 0.44 in the world; the later inset of 120 gives 60 or 0.6. The
    /// offset is added on top whenever the object is shifted.
    /// </summary>
    [Theory]
    [InlineData(true, 44f, 60f)] // UI units: half the pixels
    [InlineData(false, 0.44f, 0.6f)] // world units: a two-hundredth
    public void A_left_inset_moves_the_object_in_from_its_first_place_and_a_resize_fits_it_again(bool isUI, float shift, float wider)
    {
        Resize(1334, 750);
        // The inset has to be stored before the component is activated, because the first fit
        // happens then and no frame runs before the check.
        AppInfo.Settings.SetString(SafeAreaInsets.Setting, "88,0,0,21");
        var offset = new Vector3(1, 2, 3);
        var safe = Inactive<SafeAreaTransform>("Safe", s =>
        {
            s.isUI = isUI;
            s.offset = offset;
            s.Transform.LocalPosition = new Vector3(10, 5, 0);
        });
        Assert.Equal(new Vector3(10 + shift, 5, 0) + offset, safe.Transform.LocalPosition);

        // Fitting again starts from the first place, not from where the last fit left the object.
        AppInfo.Settings.SetString(SafeAreaInsets.Setting, "120,0,0,0");
        Resize(1600, 900);
        Assert.Equal(new Vector3(10 + wider, 5, 0) + offset, safe.Transform.LocalPosition);
        // The inset is still 120, so another resize must give the same place. A fit that added to
        // the previous one would drift by a further 60 or 0.6.
        Resize(1334, 750);
        Assert.Equal(new Vector3(10 + wider, 5, 0) + offset, safe.Transform.LocalPosition);

        // Insets on the other edges only: back to the first place, without the offset.
        AppInfo.Settings.SetString(SafeAreaInsets.Setting, "0,30,44,21");
        Resize(1600, 900);
        Assert.Equal(new Vector3(10, 5, 0), safe.Transform.LocalPosition);
    }

    /// <summary>
    /// On a tall screen the fit adds offsetX to the position the object has at activation, here 10
    /// + 40 = 50.
    /// </summary>
    [Fact]
    public void An_anchor_fit_moves_right_on_a_tall_screen_only_and_follows_the_window()
    {
        Resize(1024, 768);
        var tall = Inactive<AchorAutoFit>("Tall", a => a.offsetX = 40);
        // This position is assigned after activation, when the fit is already done, so it stays at
        // 10. The second object gets its position beforehand and is moved.
        tall.Transform.LocalPosition = new Vector3(10, 5, 0);
        Assert.Equal(new Vector3(10, 5, 0), tall.Transform.LocalPosition);
        var moved = Inactive<AchorAutoFit>("Moved", a =>
        {
            a.offsetX = 40;
            a.Transform.LocalPosition = new Vector3(10, 5, 0);
        });
        Assert.Equal(new Vector3(50, 5, 0), moved.Transform.LocalPosition);
        Assert.Equal(40, moved.offsetX);
        Resize(1334, 750);
        Assert.Equal(new Vector3(10, 5, 0), moved.Transform.LocalPosition);
        // Leaving the tall shape puts the object back and makes offsetX read 0. The next tall size
        // must still move it by 40, so the configured value has to survive that zeroing.
        Assert.Equal(0, moved.offsetX);
        Resize(1024, 768);
        Assert.Equal(new Vector3(50, 5, 0), moved.Transform.LocalPosition);
    }

    [Fact]
    public void Centring_between_two_targets_waits_a_second_and_scales_on_a_tall_screen()
    {
        Resize(1024, 768);
        var left = new SceneObject("L").Transform;
        left.Position = new Vector3(-4, 0, 0);
        var right = new SceneObject("R").Transform;
        right.Position = new Vector3(6, 0, 0);
        var c = Inactive<CenterToUIBetween>("C", x =>
        {
            x.LeftTarget = left;
            x.RightTarget = right;
            x.scale = 0.8f;
            x.Transform.Position = new Vector3(100, 7, 3);
        });
        // Thirty frames fall short of the wait and nothing may move yet; after 40 more the wait is
        // over. Only X is centred, at (-4 + 6) / 2 = 1, while Y and Z keep 7 and 3.
        Driver.Frames(30);
        Assert.Equal(new Vector3(100, 7, 3), c.Transform.Position);
        Driver.Frames(40);
        Assert.Equal(new Vector3(1, 7, 3), c.Transform.Position);
        Assert.Equal(new Vector3(0.8f), c.Transform.LocalScale);
    }

    /// <summary>
    /// offset, maxWid and mixWid keep their defaults here, so these widths pin those defaults. A
    /// gap of 3 units falls between the bounds and gives 336, while gaps of 2 and 5 end at 304 and
    /// 423.
    /// </summary>
    [Theory]
    [InlineData(2f, 304f)]
    [InlineData(5f, 423f)]
    [InlineData(3f, 336f)]
    public void A_width_fits_the_distance_between_two_edges_within_its_bounds(float apart, float width)
    {
        var left = new SceneObject("L").Transform;
        var right = new SceneObject("R").Transform;
        right.Position = new Vector3(apart, 0, 0);
        var fit = Inactive<TransformWidthFitToEdge>("Fit", f =>
        {
            f.Left = left;
            f.Right = right;
        }, CanvasObject.Transform);
        Driver.Frame();
        Assert.Equal(width, ((LayoutRect)fit.Transform).Width, 3);
    }

    /// <summary>
    /// Below the trigger of 100 both boxes keep their base widths. At 150 the child is 50 past it,
    /// so main becomes 300 + 50 = 350 and pre 80 + 50 = 130. At 90 it is under the trigger again,
    /// and both must return exactly to 300 and 80.
    /// </summary>
    [Fact]
    public void A_wallet_grows_by_what_its_child_grows_past_the_trigger_and_shrinks_back()
    {
        var main = Box("Main", CanvasObject.Transform, Vector2.Zero, new Vector2(300, 50));
        var pre = Box("Pre", CanvasObject.Transform, Vector2.Zero, new Vector2(80, 50));
        var child = Box("Child", CanvasObject.Transform, Vector2.Zero, new Vector2(60, 50));
        Inactive<WalletInfoResize>("Wallet", w =>
        {
            w.main = main;
            w.child = child;
            w.preParent = pre;
            w.triggerChangeWidth = 100;
            w.baseWidth = 300;
            w.defaultPreParentWid = 80;
        });
        Driver.Frame();
        Assert.Equal(300, main.Width);
        child.SetSize(new Vector2(150, 50));
        Driver.Frame();
        Assert.Equal(350, main.Width);
        Assert.Equal(130, pre.Width);
        child.SetSize(new Vector2(90, 50));
        Driver.Frame();
        Assert.Equal(300, main.Width);
        Assert.Equal(80, pre.Width);
    }

    /// <summary>
    /// Stands in for a layout whose height arrives late: on its second frame it sets the height to
    /// 40 and leaves the width alone.
    /// </summary>
    private sealed class GrowLater : Component
    {
        public LayoutRect? Rect;
        public int Frames;

        protected override void OnFrame()
        {
            if (++Frames == 2) Rect!.SetSize(new Vector2(Rect.Width, 40));
        }
    }

    [Fact]
    public void A_horizontal_rebuild_tells_the_script_in_the_frame_the_height_arrives()
    {
        // The zero height is what the rebuild waits on. A row that already had a height would not
        // show the waiting.
        var rect = Box("Row", CanvasObject.Transform, Vector2.Zero, new Vector2(100, 0), image: false);
        var rebuild = rect.SceneObject.AddComponent<RebuildLayoutImmediate>();
        var grow = rect.SceneObject.AddComponent<GrowLater>();
        grow.Rect = rect;
        Lua.SetGlobal("R", rebuild);
        Lua.DoString("DONE = nil R:StartUpdateHorizontalLayout(function() DONE = FRAME end)");
        for (var i = 1; i <= 4; i++)
        {
            // The frame number is stored before the frame runs, so the callback records the frame
            // it was called in. The height changes in frame 2, and DONE must be 2 as well, not 3.
            Lua.SetGlobal("FRAME", i);
            Driver.Frame();
        }

        Assert.Equal(2.0, Lua["DONE"]);
        var done = 0;
        // The row now has its height, so the callback must run inside this call; no frame follows
        // before the count is checked.
        rebuild.StartUpdateVerticalLayout((Action)(() => done++));
        Assert.Equal(1, done);
    }

    [Fact]
    public void Sprites_and_colliders_take_the_main_camera_s_view()
    {
        Resize(1334, 750);
        var camera = MainCamera();
        // The view is twice the orthographic size tall, 10 units, and 10 × 1334 / 750 = 17.79
        // wide.
        var view = new Vector2(10 * 1334f / 750f, 10);
        var tex = new Texture2D(100, 50);
        var full = Inactive<FullScreenSprite>("Back", f =>
        {
            f.SceneObject.AddComponent<SceneSprite>().Sprite = Sprite.FromTexture(tex);
            f.AjustDir = FullScreenSprite.Dir.All;
        });
        var wide = Inactive<FullScreenSprite>("Band", f =>
        {
            f.SceneObject.AddComponent<SceneSprite>().Sprite = Sprite.FromTexture(tex);
            f.AjustDir = FullScreenSprite.Dir.Horizontal;
            f.Transform.LocalScale = new Vector3(1, 3, 1);
        });
        var wall = Inactive<AutoAjustColliderSize>("Wall", w =>
        {
            w.SceneObject.AddComponent<BoxCollider>();
            w.AdjustWay = AutoAjustColliderSize.AdjustDir.Vertical;
        });
        Driver.Frame();
        Assert.Equal(new Vector3(2, 1, 0), full.Transform.Position);
        Assert.Equal(view.X, full.Transform.LocalScale.X, 3);
        // The 100 × 50 texture makes a sprite of 1 × 0.5 units, so filling the view takes a scale
        // of 17.79 across and 10 / 0.5 = 20 up.
        Assert.Equal(view.Y / 0.5f, full.Transform.LocalScale.Y, 3);
        // The horizontal fit may change only the X scale; the 3 set on Y has to survive.
        Assert.Equal(new Vector3(view.X, 3, 1), wide.Transform.LocalScale);
        // The vertical fit makes the collider 20 units tall, twice the height of the view, and 0.1
        // wide.
        Assert.Equal(new Vector3(0.1f, 20, 1), wall.GetComponent<BoxCollider>()!.Size);
        Assert.NotNull(camera);
        // A narrower window: the camera's view shrinks and the band follows.
        Resize(1000, 750);
        Assert.Equal(10 * 1000f / 750f, wide.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_sprite_stretches_from_where_it_stands_to_the_right_edge_of_the_view()
    {
        Resize(1334, 750);
        var camera = MainCamera();
        // With the camera at X 0, the right edge of the view is simply half its width, 5 × 1334 /
        // 750 = 8.89.
        camera.Transform.Position = new Vector3(0, 0, -10);
        var fit = Inactive<AutoAjustPosition>("Edge", a =>
        {
            a.SceneObject.AddComponent<SceneSprite>().Sprite = Sprite.FromTexture(new Texture2D(200, 100));
            a.SetDir = AutoAjustPosition.Dir.Right;
        });
        Driver.Frame();
        var right = 5 * 1334f / 750f;
        // The 200 pixel texture is 2 units wide at scale 1, so half the stretched width is 2 ×
        // scale × 0.5. Centre plus that half must reach the view's edge.
        var half = 2 * fit.Transform.LocalScale.X * 0.5f;
        Assert.Equal(right, fit.Transform.Position.X + half, 3);
    }

    [Fact]
    public void UI_elements_scale_to_the_UI_camera_and_rows_scale_from_the_720_design()
    {
        Resize(1334, 750);
        // Size 3.75 gives a view of 7.5 × 13.34 units, which is 750 × 1334 pixels at 100 to the
        // unit.
        MainCamera("UICamera", 3.75f);
        var wide = Box("Wide", CanvasObject.Transform, new Vector2(667, 375), new Vector2(667, 100), image: false);
        // Box gives back an active object, so it is switched off by hand while the component is
        // added and configured, for the same reason as in Inactive.
        wide.SceneObject.SetActive(false);
        wide.SceneObject.AddComponent<AutoAjustWidImage>();
        wide.SceneObject.SetActive(true);
        var target = Box("Target", CanvasObject.Transform, Vector2.Zero, new Vector2(450, 10), image: false);
        var scaled = Box("Scaled", CanvasObject.Transform, Vector2.Zero, new Vector2(300, 10), image: false);
        scaled.SceneObject.SetActive(false);
        scaled.SceneObject.AddComponent<AutoScaleFit>().Target = target;
        scaled.SceneObject.SetActive(true);
        var row = Box("Row", CanvasObject.Transform, new Vector2(667, 200), new Vector2(1440, 100), image: false);
        var tag = Box("Tag", row, Vector2.Zero, new Vector2(100, 40));
        row.SceneObject.SetActive(false);
        row.SceneObject.AddComponent<ElementLayout>().OneTag = tag;
        row.SceneObject.SetActive(true);
        Driver.Frame();
        // The width decides: 1334 / 667 = 2, and Y takes the same factor. The others follow the
        // same pattern: 450 / 300 = 1.5 for the scaled box, and 1440 / 720 = 2 for the row, which
        // turns its 100 × 40 tag into 200 × 80.
        Assert.Equal(2, wide.LocalScale.X, 4);
        Assert.Equal(2, wide.LocalScale.Y, 4);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), scaled.LocalScale);
        Assert.Contains(Warnings, w => w.Message == "wid 450");
        Assert.Contains(Warnings, w => w.Message == "curWid 300");
        Assert.Equal(200, tag.Width, 3);
        Assert.Equal(80, tag.Height, 3);
    }

    [Fact]
    public void Content_driven_sizes_follow_their_rows_avatars_and_parents()
    {
        var list = Box("List", CanvasObject.Transform, new Vector2(300, 400), new Vector2(200, 10), image: false);
        var column = list.SceneObject.AddComponent<VerticalLayout>();
        column.Spacing = 10;
        column.ChildControlHeight = false;
        column.ChildForceExpandHeight = false;
        for (var i = 0; i < 4; i++) Box("Row" + i, list, Vector2.Zero, new Vector2(200, 50));
        var resize = list.SceneObject.AddComponent<ContentResize>();
        resize.offsetY = 20;
        Lua.SetGlobal("RESIZE", resize);
        Lua.DoString("RESIZE:Resize(3)");
        // Each row counts for its height of 50 plus the spacing of 10, and offsetY is added once:
        // 20 + 3 × 60 = 200. The count comes from the argument, since the list holds four rows.
        Assert.Equal(20 + 60 * 3, list.Height);
        // A count of 0 leaves the height at 200 and does not shrink it to the bare offset of 20.
        Lua.DoString("RESIZE:Resize(0)");
        Assert.Equal(200, list.Height);

        var card = Box("Card", CanvasObject.Transform, new Vector2(700, 400), new Vector2(300, 10), image: false);
        var avatar = Box("Avatar", card, Vector2.Zero, new Vector2(80, 80)).SceneObject.GetComponent<Image>()!;
        var desc = Box("Desc", card, Vector2.Zero, new Vector2(200, 30), image: false).SceneObject.AddComponent<Label>();
        desc.SceneObject.SetActive(false);
        var height = Inactive<HeightResize>("H", h =>
        {
            h.offsetHeight = 100;
            h.avator = avatar;
            h.desc = desc;
        }, card);
        // H is made under the card to get a LayoutRect and then moved to the canvas, keeping its
        // local placement. The avatar and description stay under the card and are reached through
        // the fields.
        height.SceneObject.Transform.SetParent(CanvasObject.Transform, false);
        Driver.Frame();
        Assert.Equal(80 + 80, ((LayoutRect)height.Transform).Height);
        // The description's own height of 30 counts only while its object is active, so switching
        // it on changes the total from 160 to 110.
        desc.SceneObject.SetActive(true);
        Driver.Frame();
        Assert.Equal(80 + 30, ((LayoutRect)height.Transform).Height);

        var parent = Box("Parent", CanvasObject.Transform, Vector2.Zero, new Vector2(120, 60), image: false);
        var follow = Box("Follow", parent, Vector2.Zero, new Vector2(10, 10), image: false);
        follow.SceneObject.AddComponent<ElementFollowParentSize>();
        Driver.Frames(2);
        Assert.Equal(new Vector2(120, 60), follow.Size);
    }

    /// <summary>
    /// The scale is the list's width over InitWidth, 400 / 200 = 2. Scaling leaves a row's layout
    /// height at 50 although it is drawn 100 tall, so the spacing opens by that extra 50, from 4 to
    /// 54, and the bottom padding gets 54 too.
    /// </summary>
    [Fact]
    public void Rows_scale_to_the_list_s_width_and_the_spacing_opens_by_their_growth()
    {
        var list = Box("List", CanvasObject.Transform, new Vector2(300, 400), new Vector2(400, 300), image: false);
        var column = list.SceneObject.AddComponent<VerticalLayout>();
        column.Spacing = 4;
        for (var i = 0; i < 3; i++) Box("Row" + i, list, Vector2.Zero, new Vector2(200, 50));
        var adjust = list.SceneObject.AddComponent<LayoutAutoAdjust>();
        adjust.InitWidth = 200;
        Lua.SetGlobal("ADJUST", adjust);
        Lua.DoString("ADJUST:Refresh(nil)");
        Assert.Equal(new Vector3(2, 2, 1), list.GetChild(1).LocalScale);
        Assert.Equal(50 + 4, column.Spacing, 3);
        Assert.Equal(54, column.Padding.Bottom);
    }

    /// <summary>A 720 × 300 grid of four cells of 100, 10 apart, at the canvas's centre, fitted by a <see cref="FullLayout"/>.</summary>
    private (LayoutRect Rect, GridLayout Grid) TwoRowGrid(string name)
    {
        var rect = Box(name, CanvasObject.Transform, new Vector2(667, 375), new Vector2(720, 300), image: false);
        // The grid stays inactive until its cells and the FullLayout are in place, so the first
        // fit sees all four cells.
        rect.SceneObject.SetActive(false);
        var grid = rect.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        for (var i = 0; i < 4; i++) Box("Cell" + i, rect, Vector2.Zero, new Vector2(10, 10));
        rect.SceneObject.AddComponent<FullLayout>();
        rect.SceneObject.SetActive(true);
        return (rect, grid);
    }

    [Fact]
    public void A_two_row_grid_fits_the_UI_camera_s_width_once_and_switches_its_grid_off()
    {
        Resize(1334, 750);
        MainCamera("UICamera", 3.75f);
        var (rect, grid) = TwoRowGrid("Grid");
        Driver.Frame();
        // The figures belong together: two columns of 145 and four gaps of 215 make the width of
        // 1150, and two rows of 145 and two gaps of 10 / 3 make the height of 296.67.
        Assert.Equal(new Vector2(145, 145), grid.CellSize);
        Assert.Equal(215, grid.Spacing.X, 3);
        Assert.Equal(10f / 3, grid.Spacing.Y, 3);
        Assert.Equal(1150, rect.Width, 2);
        Assert.Equal(20f / 3 + 290, rect.Height, 2);
        Assert.False(grid.Enabled);
    }

    /// <summary>
    /// The 300 pixel table leaves both cameras at 5. With 500 pixels the size becomes 8.66 / (1334
    /// / 750) / 2 = 2.4344, where 8.66 is the 6 units between the edges plus fixed margins. The
    /// clip camera has to follow the main one in both cases.
    /// </summary>
    [Theory]
    [InlineData(300, 5f)]
    [InlineData(500, 2.4344f)]
    public void The_main_camera_widens_to_the_table_when_its_picture_is_wide_enough(int tablePixels, float size)
    {
        Resize(1334, 750);
        var main = MainCamera();
        var clip = MainCamera("Clip");
        var left = new SceneObject("L").Transform;
        left.Position = new Vector3(-3, 0, 0);
        var right = new SceneObject("R").Transform;
        right.Position = new Vector3(3, 0, 0);
        var table = new SceneObject("Table").AddComponent<SceneSprite>();
        table.Sprite = Sprite.FromTexture(new Texture2D(tablePixels, 100));
        Inactive<CenterToPoint>("Fit", c =>
        {
            c.LeftEdge = left;
            c.RightEdge = right;
            c.TableImg = table;
            c.ClipCamera = clip;
        });
        Driver.Frame();
        Assert.Equal(size, main.OrthographicSize, 3);
        Assert.Equal(size, clip.OrthographicSize, 3);
    }

    [Fact]
    public void A_sprite_stretches_across_the_gap_between_two_others_every_frame()
    {
        var sprite = Sprite.FromTexture(new Texture2D(100, 100));
        SceneSprite Make(string name, float x)
        {
            var s = new SceneObject(name).AddComponent<SceneSprite>();
            s.Sprite = sprite;
            s.Transform.LocalPosition = new Vector3(x, 0, 0);
            return s;
        }

        var left = Make("L", -3);
        var right = Make("R", 3);
        var bar = Make("Bar", 0);
        var wid = bar.SceneObject.AddComponent<AutoAjustWid>();
        wid.LeftObj = left.Transform;
        wid.RightObj = right.Transform;
        Driver.Frame();
        // The neighbours are 1 unit wide and centred at -3 and 3, so the gap between their inner
        // edges is 5, and the bar covers it with 0.1 to spare.
        Assert.Equal(5.1f, bar.Transform.LocalScale.X, 4);
        Assert.Equal(-1.85f, bar.Transform.LocalPosition.X, 4);
        // Only the neighbour moves and the window keeps its size, so a plain frame must be enough
        // to stretch the bar by 1 more.
        right.Transform.LocalPosition = new Vector3(4, 0, 0);
        Driver.Frame();
        Assert.Equal(6.1f, bar.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Export_tags_and_the_compatibility_switch_are_read_as_set()
    {
        var tag = Inactive<UIExportTag>("Tag", t =>
        {
            t.exportSelf = true;
            t.exportComponent = ["Image", "Label"];
        });
        Lua.SetGlobal("TAG", tag);
        Assert.Equal(true, Lua.DoString("return TAG.ExportSelf")[0]);
        // The script reads the array with its zero-based index, so 1 is the second name, "Label".
        Assert.Equal("Label", Lua.DoString("return TAG.ExportComponent[1]")[0]);
        var compat = new SceneObject("C").AddComponent<UICompatibility>();
        compat.SetCompatibility(true);
        Assert.True(compat.Compatibility);
        var notch = new SceneObject("N").AddComponent<NotchFit>();
        notch.SetNotchFit();
        Assert.True(notch.isInitialized);
        Assert.Equal(Vector2.Zero, NotchFit.NotchFitOffset);
        var safe = Inactive<SafeAreaTransform>("Safe", s => s.Transform.LocalPosition = new Vector3(3, 4, 0));
        Driver.Frame();
        Assert.Equal(new Vector3(3, 4, 0), safe.Transform.LocalPosition); // the desktop has no notch
    }

    // ---- a resize fits again as a fresh fit would -------------------------------------------------------

    private static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Fits are compared as text rounded to three places, so differences that vanish in the
    /// rounding do not count. The culture is fixed to keep the decimal sign the same on every
    /// machine.
    /// </summary>
    private static string F(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    /// <summary>
    /// One setup of a component, made by <paramref name="build"/>, which gives back what the component fitted.
    /// After a resize, the one made before shows what one made at the new size shows, and after resizing back,
    /// what it showed at first: fitting again starts from the first state, not from the last fit.
    /// </summary>
    private void AssertRefitsLikeAFreshFit(Func<int, Func<string>> build, (int W, int H) first, (int W, int H) second, int settle = 2)
    {
        Resize(first.W, first.H);
        // The argument, 0 here and 1 for the later one, lets the setup give its objects distinct
        // names. The returned function reads the component anew at each call, so the first reading
        // is stored before the window changes.
        var a = build(0);
        Driver.Frames(settle);
        var atFirst = a();
        Resize(second.W, second.H);
        Driver.Frames(settle);
        var b = build(1);
        Driver.Frames(settle);
        // Without this check a setup that ignores the screen size would pass the comparisons
        // below, since all the readings would be equal.
        Assert.NotEqual(atFirst, b());
        Assert.Equal(b(), a());
        Resize(first.W, first.H);
        Driver.Frames(settle);
        // Only the older component is read here. Coming back to the exact first reading shows that
        // neither fit left a trace in what the next one starts from.
        Assert.Equal(atFirst, a());
    }

    [Fact]
    public void Centring_between_two_targets_puts_the_scale_back_when_the_screen_stops_being_tall()
    {
        var left = new SceneObject("L").Transform;
        left.Position = new Vector3(-4, 0, 0);
        var right = new SceneObject("R").Transform;
        right.Position = new Vector3(6, 0, 0);
        AssertRefitsLikeAFreshFit(n =>
        {
            var c = Inactive<CenterToUIBetween>("C" + n, x =>
            {
                x.LeftTarget = left;
                x.RightTarget = right;
                x.scale = 0.8f;
                // The starting scale is not 1, so a component that resets to 1 and does not
                // restore what it found fails. The settle of 70 frames outlasts the one second
                // wait.
                x.Transform.LocalScale = new Vector3(1.25f);
                x.Transform.Position = new Vector3(100, 7, 3);
            });
            return () => F(c.Transform.Position) + F(c.Transform.LocalScale);
        }, (1024, 768), (1334, 750), settle: 70);
    }

    [Fact]
    public void Stretching_to_the_edge_of_the_view_follows_the_window()
    {
        var camera = MainCamera();
        camera.Transform.Position = new Vector3(0, 0, -10);
        var texture = new Texture2D(200, 100);
        // The right edge of the view moves from 5 × 1334 / 750 = 8.89 to 5 × 1000 / 750 = 6.67, so
        // the stretched sprite has to give way. It starts off centre, so its starting place
        // matters to the result.
        AssertRefitsLikeAFreshFit(n =>
        {
            var fit = Inactive<AutoAjustPosition>("Edge" + n, a =>
            {
                a.SceneObject.AddComponent<SceneSprite>().Sprite = Sprite.FromTexture(texture);
                a.SetDir = AutoAjustPosition.Dir.Right;
                a.Transform.Position = new Vector3(1, 2, 0);
            });
            return () => F(fit.Transform.Position) + F(fit.Transform.LocalScale);
        }, (1334, 750), (1000, 750));
    }

    [Fact]
    public void Rows_from_the_720_design_follow_the_width_the_window_gives_them()
    {
        AssertRefitsLikeAFreshFit(n =>
        {
            var row = Box("Row" + n, CanvasObject.Transform, Vector2.Zero, new Vector2(0, 100), image: false);
            // Anchored from 0 to 1 across with no width of its own, the row is as wide as the
            // canvas and changes with it. A fixed width would never react to the window.
            row.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(0, 100));
            var tag = Box("Tag", row, Vector2.Zero, new Vector2(100, 40));
            row.SceneObject.SetActive(false);
            row.SceneObject.AddComponent<ElementLayout>().OneTag = tag;
            row.SceneObject.SetActive(true);
            return () => F(tag.Width) + "x" + F(tag.Height);
        }, (1334, 750), (1600, 900));
    }

    [Fact]
    public void A_two_row_grid_fits_the_UI_camera_again_when_the_window_changes()
    {
        // One camera serves both grids and stays through the resizes, so only its view changes
        // between fits.
        MainCamera("UICamera", 3.75f);
        AssertRefitsLikeAFreshFit(n =>
        {
            var (rect, grid) = TwoRowGrid("Grid" + n);
            return () => $"{F(grid.CellSize.X)} {F(grid.Spacing.X)} {F(grid.Spacing.Y)} {F(rect.Width)} {F(rect.Height)} {grid.Enabled}";
        }, (1334, 750), (1000, 750));
    }

    [Fact]
    public void A_width_between_two_edges_follows_them_when_the_window_changes()
    {
        // The edges are anchored at fractions of the canvas width, so the distance between them
        // changes with the canvas without anyone moving them.
        LayoutRect Edge(string name, float anchorX)
        {
            var e = Box(name, CanvasObject.Transform, Vector2.Zero, new Vector2(10, 10), image: false);
            e.SetLayout(new Vector2(anchorX, 0.5f), new Vector2(anchorX, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
            return e;
        }

        var left = Edge("L", 0.3f);
        var right = Edge("R", 0.6f);
        AssertRefitsLikeAFreshFit(n =>
        {
            var fit = Inactive<TransformWidthFitToEdge>("Fit" + n, f =>
            {
                f.Left = left;
                f.Right = right;
                // A zero offset and bounds of 0 and 100,000 keep the limits out of play. With the
                // defaults, both sizes could end at the same bound and hide a missing refit.
                f.offset = 0;
                f.maxWid = 100_000;
                f.mixWid = 0;
            }, CanvasObject.Transform);
            return () => F(((LayoutRect)fit.Transform).Width);
        }, (1334, 750), (1000, 750));
    }

    [Fact]
    public void The_main_camera_widens_to_the_table_again_for_the_window_s_new_shape()
    {
        Resize(1334, 750);
        var main = MainCamera();
        var left = new SceneObject("L").Transform;
        left.Position = new Vector3(-3, 0, 0);
        var right = new SceneObject("R").Transform;
        right.Position = new Vector3(3, 0, 0);
        var table = new SceneObject("Table").AddComponent<SceneSprite>();
        table.Sprite = Sprite.FromTexture(new Texture2D(500, 100));
        // ClipCamera is left unset here, so the fit also has to work with the main camera alone.
        Inactive<CenterToPoint>("Fit", c =>
        {
            c.LeftEdge = left;
            c.RightEdge = right;
            c.TableImg = table;
        });
        Driver.Frame();
        // The 6 units between the edges plus margins of 2 × 0.68 and 1.3 make 8.66. Dividing by
        // the aspect gives the view's height, and half of that is the orthographic size: 2.434 at
        // 1334 × 750 and 3.2475 at 1000 × 750.
        var w = 6 + 0.68f * 2 + 1.3f;
        Assert.Equal(w / (1334f / 750) * 0.5f, main.OrthographicSize, 3);
        Resize(1000, 750);
        Driver.Frame();
        Assert.Equal(w / (1000f / 750) * 0.5f, main.OrthographicSize, 3);
    }
}

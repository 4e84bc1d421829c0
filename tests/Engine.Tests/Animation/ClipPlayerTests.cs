using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Animation;

/// <summary>Clips sampled by the clip player under each wrap mode, and what they drive: transforms, colours, alpha and active flags.</summary>
public sealed class ClipPlayerTests : CoreTestBase
{
    /// <summary>x of "Chip": 0 at 0 s, 4 at 1 s, 10 at 2 s, in straight lines.</summary>
    private static AnimationClip Slide(string name = "slide")
    {
        var clip = new AnimationClip(name);
        clip.SetCurve("Chip", ClipProperty.PositionX, Curve.Points((0, 0), (1, 4), (2, 10)));
        return clip;
    }

    private static (Engine.Animation Player, SceneObject Chip) Rig(AnimationClip clip)
    {
        var root = new SceneObject("Rig");
        var chip = new SceneObject("Chip");
        chip.Transform.SetParent(root.Transform, false);
        chip.Transform.LocalPosition = new Vector3(0, 3, 0);
        var player = root.AddComponent<Engine.Animation>();
        player.PlayAutomatically = false;
        player.Clips = [clip];
        return (player, chip);
    }

    [Theory]
    // wrap, seconds played, x expected (hand-computed from the keys), still playing
    [InlineData(ClipWrap.Loop, 0.25f, 1f, true)]
    [InlineData(ClipWrap.Loop, 2.5f, 2f, true)] // 0.5 s into the second pass
    [InlineData(ClipWrap.Loop, 3.5f, 7f, true)] // 1.5 s: 4 + 0.5 * 6
    [InlineData(ClipWrap.PingPong, 2.5f, 7f, true)] // on the way back: 1.5 s
    [InlineData(ClipWrap.PingPong, 3.5f, 2f, true)] // back at 0.5 s
    [InlineData(ClipWrap.PingPong, 4.5f, 2f, true)] // forward again, 0.5 s
    [InlineData(ClipWrap.Clamp, 2.5f, 10f, true)] // holds the last frame and keeps playing
    [InlineData(ClipWrap.Once, 1.5f, 7f, true)]
    [InlineData(ClipWrap.Once, 2.5f, 10f, false)] // shows the last frame, then stops
    public void A_clip_samples_its_keys_at_the_time_its_wrap_mode_gives(ClipWrap wrap, float seconds, float x, bool playing)
    {
        var (player, chip) = Rig(Slide());
        player.WrapMode = wrap;
        Assert.True(player.Play("slide"));
        player.Update(seconds);
        Assert.Equal(x, chip.Transform.LocalPosition.X, 4);
        Assert.Equal(3f, chip.Transform.LocalPosition.Y); // not driven: left alone
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(x, player.DrivenValue("Chip", ClipProperty.PositionX), 4);
    }

    [Fact]
    public void The_player_steps_with_the_frames_and_its_state_reports_time_length_and_speed()
    {
        var (player, chip) = Rig(Slide());
        var state = player["slide"]!;
        state.WrapMode = ClipWrap.Loop;
        state.Speed = 2f;
        player.Play("slide");
        Frames(30); // half a second at double speed: 1 s of clip
        Assert.Equal(4f, chip.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, state.Length);
        Assert.Equal(0.5f, state.NormalizedTime, 3);
        Frames(60); // 3 s of clip: 1 s into the second pass
        Assert.Equal(1.5f, state.NormalizedTime, 3);
        Assert.Equal(4f, chip.Transform.LocalPosition.X, 3);

        // Pausing the game stops a game-time player but not one on real time.
        Time.TimeScale = 0f;
        Frames(10);
        Assert.Equal(1.5f, state.NormalizedTime, 3);
        player.UseUnscaledTime = true;
        Frames(15);
        Assert.Equal(1.75f, state.NormalizedTime, 3);

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, state.Time);
        Assert.Null(player["nothing"]);
        Assert.False(player.Play("nothing"));
    }

    [Fact]
    public void Playing_another_clip_stops_the_first_and_a_cross_fade_blends_them()
    {
        var slide = Slide();
        var lift = new AnimationClip("lift") { WrapMode = ClipWrap.Loop };
        lift.SetCurve("Chip", ClipProperty.PositionX, Curve.Constant(20f));
        var (player, chip) = Rig(slide);
        player.Clips = [slide, lift];
        player["slide"]!.WrapMode = ClipWrap.Clamp;
        player.Play("slide");
        player.Update(2.5f); // x 10, held
        player.CrossFade("lift", 1f);
        player.Update(0.5f); // halfway: 10 and 20 at equal weights
        Assert.Equal(15f, chip.Transform.LocalPosition.X, 3);
        player.Update(0.6f);
        Assert.Equal(20f, chip.Transform.LocalPosition.X, 3);
        Assert.False(player.IsPlayingClip("slide"));
        Assert.True(player.IsPlayingClip("lift"));
        player.Play("slide");
        Assert.False(player.IsPlayingClip("lift"));
    }

    [Fact]
    public void Clips_drive_rotation_scale_colour_alpha_and_the_active_flag()
    {
        var root = new SceneObject("Panel");
        var glow = new SceneObject("Glow");
        glow.Transform.SetParent(root.Transform, false);
        var image = glow.AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 1);
        var badge = new SceneObject("Badge");
        badge.Transform.SetParent(root.Transform, false);
        var clip = new AnimationClip("show");
        clip.SetCurve("Glow", ClipProperty.EulerZ, Curve.Line(0, 0, 1, 90));
        clip.SetCurve("Glow", ClipProperty.ScaleX, Curve.Line(0, 1, 1, 3));
        clip.SetCurve("Glow", ClipProperty.ColorR, Curve.Line(0, 1, 1, 0));
        clip.SetCurve("Glow", ClipProperty.Alpha, Curve.Line(0, 1, 1, 0.5f));
        clip.SetCurve("Badge", ClipProperty.Active, new Curve([new Keyframe(0, 1), new Keyframe(0.5f, 0)], CurveMode.Step));
        clip.SetCurve("Missing/Path", ClipProperty.PositionX, Curve.Constant(1));
        var player = root.AddComponent<Engine.Animation>();
        player.Clip = clip;
        player.WrapMode = ClipWrap.Clamp;
        Frame(); // plays by itself on the first frame it is active
        Assert.True(player.IsPlaying);
        player.Rewind();
        player.Update(0.25f);
        Assert.True(badge.ActiveSelf);
        player.Update(0.5f);
        Assert.Equal(67.5f, glow.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(2.5f, glow.Transform.LocalScale.X, 3);
        Assert.Equal(0.25f, image.Color.R, 3);
        Assert.Equal(0.625f, image.Color.A, 3);
        Assert.False(badge.ActiveSelf);
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("no object under 'Panel'"));
    }

    [Fact]
    public void A_copy_of_an_object_with_a_player_plays_on_its_own_objects()
    {
        var (player, chip) = Rig(Slide());
        player.WrapMode = ClipWrap.Loop;
        var copy = SceneObject.Instantiate(player.SceneObject);
        var copyPlayer = copy.GetComponent<Engine.Animation>()!;
        var copyChip = copy.Transform.Find("Chip")!;
        copyPlayer.Play("slide");
        copyPlayer.Update(1f);
        Assert.Equal(4f, copyChip.LocalPosition.X, 4);
        Assert.Equal(0f, chip.Transform.LocalPosition.X);
    }
}

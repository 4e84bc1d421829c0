/*
 * Checks that clicking a link in a text reports the link's id and opens no address. Each test
 * installs the recording opener, builds a text, and turns the link boxes the text has laid out
 * into screen points to tap. The ids then arrive through a C# delegate or a Lua function, and the
 * recorder must stay empty.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Shell.Tests.Ui.Widgets;

/// <summary>Links that report their id to a script function or a delegate and open nothing, clicked through the event router.</summary>
public sealed class HyperlinkTextTests : WidgetTestBase
{
    private const string TwoLinks = "Take a <a href=seat:3>seat</a> or <a href=https://poker.example/rules>read the rules</a> now";

    private HyperlinkText Links(string text)
    {
        var r = Box("Text", CanvasObject.Transform, new Vector2(667, 375), new Vector2(900, 100), image: false);
        var t = r.SceneObject.AddComponent<HyperlinkText>();
        t.FontSize = 30;
        t.Text = text;
        Driver.Frame();
        return t;
    }

    private static Vector2 OnScreen(HyperlinkText t, Vector2 local)
    {
        var p = t.Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Uses the first box only, which is enough for a label that stays on one line. The boxes exist
    /// once a frame has laid out the text.
    /// </summary>
    private static Vector2 LinkCentre(HyperlinkText t, int link) => OnScreen(t, t.m_HrefInfos[link].boxes[0].Center);

    [Fact]
    public void A_click_on_a_link_calls_the_delegate_with_its_id_a_click_beside_it_does_not_and_nothing_is_opened()
    {
        UseRecordingOpener();
        var t = Links(TwoLinks);
        var got = new List<string>();
        t.onHrefClick = got.Add;
        Assert.Equal("Take a <color=#fdb928>seat</color> or <color=#fdb928>read the rules</color> now", t.m_OutputText);

        // The second link is clicked first, so the order of the ids shows that they come from the
        // click point.
        Tap(LinkCentre(t, 1));
        Tap(LinkCentre(t, 0));
        var seat = t.m_HrefInfos[0].boxes[0];
        // The three misses lie 20 left, 20 right and 15 above the box of the first link.
        Tap(OnScreen(t, new Vector2(seat.XMin - 20, seat.Center.Y)));
        Tap(OnScreen(t, new Vector2(seat.XMax + 20, seat.Center.Y)));
        Tap(OnScreen(t, new Vector2(seat.Center.X, seat.YMax + 15)));
        Assert.Equal(["https://poker.example/rules", "seat:3"], got);
        Assert.Empty(Opener.Opened);

        // Without a listener a click must not fall back to opening the address.
        t.onHrefClick = null;
        Tap(LinkCentre(t, 0));
        Assert.Empty(Opener.Opened);
    }

    [Fact]
    public void A_script_function_gets_the_link_id_and_a_template_makes_the_text()
    {
        UseRecordingOpener();
        var t = FromTemplate<HyperlinkText>("HyperlinkText", """{ "text": "Go <a href=fold>fold</a> or <a href=call>call</a>", "fontSize": 30 }""", new Vector2(600, 80));
        Lua.SetGlobal("T", t);
        // The Lua function is assigned to the same delegate field that the C# test sets.
        Lua.DoString("GOT = {} T.onHrefClick = function(id) GOT[#GOT + 1] = id end");
        Tap(LinkCentre(t, 1));
        Tap(LinkCentre(t, 0));
        Tap(OnScreen(t, new Vector2(t.m_HrefInfos[0].boxes[0].XMin - 30, t.m_HrefInfos[0].boxes[0].Center.Y)));
        using var got = Lua.GetTable("GOT")!;
        Assert.Equal(["call", "fold"], got.ToList<string>());
        Assert.Empty(Opener.Opened);
        Assert.Same(t, Lua.DoString("return UITools.GetComponent(T.SceneObject, 'HyperlinkText')")[0]);
    }
}

/*
 * Checks the on-screen help by driving a headless scene with a pointer: tooltips, the first-start
 * help line, the reload note, the ability countdown ring and the crosshair. Each test builds a
 * GameWorld, runs frames so the scene settles, moves or taps through Headless, then reads the
 * components back. The tooltip theory goes through CheckShownEntries twice, before and after the
 * garage opens, and both passes append to one list of texts that is searched at the end.
 * GameWorld.Registry is a static, so the test that needs two worlds disposes the first before it
 * builds the second.
 */
using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Desktop;

public sealed class TooltipTests
{
    /// <summary>
    /// Level 8 is past the level 6 at which abilities unlock, and ability 1 and car 2 are already
    /// owned, so the tooltips asserted below describe usable controls instead of locked ones.
    /// </summary>
    private static GameWorld LateWorld(int width, int height) => new(s =>
    {
        s.Save("player_level", 8);
        s.Save("totallexp", 7000);
        s.Save("totalldoller", 100);
        s.SaveItem("main_slots", TAG.CROWBAR);
        s.SaveItem("slots2", TAG.VASE);
        s.SaveItem("slots3", TAG.MELON);
        s.Save("ablity_1_unlocked", true);
        s.Save("car_2_unlocked", true);
    }, width: width, height: height);

    /// <summary>
    /// Strict comparisons let rectangles that only share an edge pass: spans 0 to 10 and 10 to 20
    /// do not overlap, because 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Rests the pointer on each shown entry and checks the tooltip that comes up.</summary>
    private static int CheckShownEntries(GameWorld w, Tooltips tips, List<string> seen)
    {
        var screen = new ScreenRect(0, 0, w.Scene.Screen.Width, w.Scene.Screen.Height);
        var checkedCount = 0;
        // Frames are stepped inside the loop, so it walks a copy that a change to the entries
        // cannot disturb.
        foreach (var e in tips.entries.ToArray())
        {
            // An entry is tied either to a UI element, which counts only while active in the
            // hierarchy, or to an area computed on demand. A null rectangle or a null text means
            // there is nothing to show now, and the entry is skipped.
            ScreenRect? target = e.Element != null ? (e.Element.GameObject.ActiveInHierarchy ? e.Element.ScreenRect : null) : e.Area?.Invoke();
            if (target is not { } rect || e.Text() is null) continue;
            // The centre of a control may hold a child that is not its own; its own hit area is what counts.
            w.Headless.MovePointer(rect.Center);
            w.Step();
            // A part of the yard under an open dialog is out of reach.
            var hit = w.Scene.Ui.HitTest(rect.Center);
            // An element is out of reach when something outside its own subtree takes the hit; no
            // hit at all still lets it through. An area has no element of its own, so any UI hit
            // there means it is covered.
            if (e.Element != null ? hit != null && !Under(hit.Transform, e.Element.Transform) : hit != null) continue;
            // These two runs bracket the delay: nothing may show after about 0.3 s of rest, and
            // the tooltip must be up by about 0.45 s. Changing the delay means moving both
            // numbers.
            w.Headless.RunSeconds(0.3f);
            Assert.Null(tips.Showing);
            w.Headless.RunSeconds(0.15f);
            // Compared by identity, so a neighbouring entry's tooltip coming up here fails even if
            // its text reads the same.
            Assert.Same(e, tips.Showing);
            var tip = tips.panel!.ScreenRect;
            var text = tips.label!.Value;
            Assert.False(Overlap(tip, rect), $"'{text}' covers its control: {tip} over {rect}");
            Assert.True(tip.X >= 0 && tip.Y >= 0 && tip.X + tip.Width <= screen.Width && tip.Y + tip.Height <= screen.Height, $"'{text}' leaves the screen: {tip}");
            seen.Add(text);
            checkedCount++;
            // Off the control: it goes at once.
            w.Headless.MovePointer(new Vector2(screen.Width * 0.5f, screen.Height * 0.55f));
            w.Step();
            Assert.Null(tips.Showing);
        }
        // Skipped entries are not counted. The caller needs this number, because a pass in which
        // every entry was skipped would otherwise succeed without checking anything.
        return checkedCount;
    }

    /// <summary>
    /// Climbs the parents until they run out; the root counts as being under itself, so a hit
    /// directly on the control is accepted.
    /// </summary>
    private static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Every_control_explains_itself_on_a_rest_without_covering_itself_or_leaving_the_screen(int width, int height)
    {
        using var w = LateWorld(width, height);
        w.Run(6f);
        var tips = w.Scene.FindComponent<Tooltips>()!;
        var seen = new List<string>();
        var hud = CheckShownEntries(w, tips, seen);

        // The garage dialog's controls too.
        w.Headless.Tap(w.Scene.FindObject(Content.MainSceneBuilder.GarageButtonName)!.GetComponent<RectTransform>()!);
        w.Run(1.5f);
        var garage = CheckShownEntries(w, tips, seen);

        // The minimum counts prove that both passes really reached controls; on failure the
        // message lists every text seen so far.
        Assert.True(hud >= 10, string.Join(" | ", seen));
        Assert.True(garage >= 4, string.Join(" | ", seen));
        Assert.Contains("In hand: Crowbar, 18 a hit", seen);
        Assert.Contains(seen, s => s.StartsWith("Double Attack: two of every throw and shot for 15 s. Price 6000", StringComparison.Ordinal));
        Assert.Contains("Drive car 2: +20% on every hit", seen);
        Assert.Contains(seen, s => s.StartsWith("Empty: the item in hand waits here", StringComparison.Ordinal));
        Assert.Contains(seen, s => s.StartsWith("On show: car 4", StringComparison.Ordinal));
    }

    /// <summary>
    /// A new world has no saved level, so the shop is still locked. Half a second of rest is longer
    /// than the tooltip delay bracketed in CheckShownEntries.
    /// </summary>
    [Fact]
    public void The_locked_ability_button_says_when_it_opens()
    {
        using var w = new GameWorld();
        w.Run(6f);
        var tips = w.Scene.FindComponent<Tooltips>()!;
        var shop = w.Scene.FindObject("AbilityShop")!.GetComponent<RectTransform>()!;
        w.Headless.MovePointer(shop.ScreenRect.Center);
        w.Run(0.5f);
        Assert.Equal("Abilities unlock at level 6", tips.label!.Value);
        Assert.True(tips.panel!.GameObject.ActiveInHierarchy);

        // A press hides it and starts the wait again.
        w.Headless.Tap(shop.ScreenRect.Center);
        Assert.False(tips.panel.GameObject.ActiveInHierarchy);
    }
}

public sealed class HudHelpTests
{
    [Fact]
    public void The_first_start_s_help_line_goes_after_three_throws_and_never_comes_back()
    {
        // One settings object is handed to both worlds while each gets its own temporary save
        // folder, so only the settings can carry the finished help over to the second.
        var settings = new GameSettings();
        using (var w = new GameWorld(settings: settings))
        {
            w.Step(2);
            var help = w.Scene.FindComponent<FirstStartHelp>()!;
            Assert.True(help.Showing);
            Assert.Equal("Click the car to throw. 1\u20135 pick a slot. Esc pauses.", w.Scene.FindObject("FirstStartHelp")!.Find("Text")!.GetComponent<Text>()!.Value);
            // Two throws must leave the line up, and the third, below, takes it away.
            for (var i = 0; i < 2; i++)
            {
                w.Headless.Tap(w.CarOnScreen());
                w.Run(0.4f);
            }
            Assert.True(help.Showing);
            w.Headless.Tap(w.CarOnScreen());
            w.Run(1f);
            Assert.False(help.Showing);
            Assert.True(settings.FirstHelpDone);
        }
        // The next start, and a reload, keep it away; the save file knows nothing of it.
        using (var w = new GameWorld(settings: settings))
        {
            w.Step(2);
            Assert.False(w.Scene.FindObject("FirstStartHelp")!.ActiveSelf);
            Assert.DoesNotContain("help", w.SavedText(), StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void RELOAD_says_what_it_did_in_the_yard_it_builds()
    {
        using var w = new GameWorld();
        w.Step(2);
        Assert.False(w.Scene.FindComponent<ReloadNote>()!.Showing);
        // w.Scene is looked up afresh on every use, so the old scene has to be kept here to show
        // that the reload replaced it. The note is likewise fetched again from the new scene.
        var before = w.Scene;

        w.Headless.Tap(w.Scene.FindObject("ReloadButton")!.GetComponent<RectTransform>()!);
        w.Step();
        Assert.NotSame(before, w.Scene);
        var note = w.Scene.FindComponent<ReloadNote>()!;
        Assert.True(note.Showing);
        w.Run(3.5f);
        Assert.False(note.Showing);
    }

    [Fact]
    public void A_running_ability_shows_the_seconds_it_has_left_as_a_ring()
    {
        using var w = new GameWorld(s =>
        {
            s.Save("player_level", 8);
            s.Save("totallexp", 7000);
            s.Save("ablity_1_unlocked", true);
        });
        w.Step(2);
        var control = w.Registry.ablity_l!;
        var left = control.GetComponent<AbilityTimeLeft>()!;
        var ring = control.Find("TimeLeft")!.GetComponent<Image>()!;
        Assert.False(ring.GameObject.ActiveSelf);

        w.Headless.Tap(control.GetComponent<RectTransform>()!);
        w.Run(5f);
        // With 5 of the ability's 15 seconds gone, 10 remain and the ring is 10/15, about 0.67,
        // full. The tolerance of 0.02 amounts to 0.3 s.
        Assert.True(ring.GameObject.ActiveSelf);
        Assert.Equal(10, left.SecondsShown);
        Assert.Equal(10f / 15f, ring.FillAmount, 0.02f);
        Assert.Equal("10", control.Find("SecondsLeft")!.GetComponent<Text>()!.Value);

        // Brings the total to 15.5 s, just past the end of the ability.
        w.Run(10.5f);
        Assert.False(Ability.ability.isab1_on);
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_crosshair_lies_under_every_control_and_dialog_and_goes_while_the_pointer_is_over_one()
    {
        using var w = new GameWorld(settings: new GameSettings { AimStyle = AimStyle.Pointer });
        w.Step(2);
        var canvas = w.Scene.FindObject("Canvas")!.Transform;
        var marker = w.Scene.FindObject("AimMarker")!;
        // Order among the canvas's children decides what lies on top, so the crosshair must stay
        // first and the help line second; a control inserted before them would end up underneath.
        Assert.Same(marker.Transform, canvas.GetChild(0));
        // The first start's line of help lies under the dialogs too.
        Assert.Same(w.Scene.FindObject("FirstStartHelp")!.Transform, canvas.GetChild(1));

        w.Headless.MovePointer(new Vector2(640, 420));
        w.Step();
        Assert.True(marker.ActiveSelf);
        w.Headless.MovePointer(w.Registry.slot_bt2!.GetComponent<RectTransform>()!.ScreenRect.Center);
        w.Step();
        Assert.False(marker.ActiveSelf);
        w.Headless.MovePointer(new Vector2(640, 420));
        w.Step();
        Assert.True(marker.ActiveSelf);

        // The garage dialog's backdrop covers the yard: over it, no crosshair.
        w.Headless.PressKey(Key.G);
        w.Run(1f);
        // Practically the point where the crosshair was visible a moment ago, so only the open
        // dialog can account for it being gone.
        w.Headless.MovePointer(new Vector2(641, 421));
        w.Step();
        Assert.False(marker.ActiveSelf);
    }
}

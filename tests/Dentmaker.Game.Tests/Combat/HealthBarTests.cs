/*
 * Checks the health bar frame by frame: its two fills, its opacity, size, texts, drawing order and
 * events. A BarRig builds a small scene with a target per bar and steps it at 0.02 s a frame,
 * which also gives one physics step a frame, so values can be predicted exactly. A test changes
 * the target's Health, steps, and reads the result from the bar's own instance, which takes the
 * place of the template once the bar has started. The first steps of a test therefore have to come
 * before anything is read from that instance.
 */
using System.Numerics;
using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Combat;

public sealed class HealthBarTests
{
    /// <summary>
    /// Float steps such as 0.1 pile up tiny errors; four decimals as doubles let the series be
    /// compared with plain literals.
    /// </summary>
    private static double[] Rounded(IEnumerable<float> values) => values.Select(v => Math.Round(v, 4)).ToArray();

    [Fact]
    public void A_drop_from_100_to_40_fills_0_4_and_the_trail_is_cut_to_0_5_and_meets_it_a_tenth_of_a_second_later()
    {
        using var rig = new BarRig();
        rig.Step(3);
        // The trail has to be full before the drop, or there would be nothing to cut.
        Assert.Equal(1f, rig.Fill("Background").FillAmount);

        rig.Target().Health = 40;
        var fronts = new List<float>();
        var trails = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            rig.Step();
            fronts.Add(rig.Fill("Health").FillAmount);
            trails.Add(rig.Fill("Background").FillAmount);
        }

        Assert.All(fronts, f => Assert.Equal(0.4, f, 4));
        // One physics step per frame of 0.02 s: cut to 0.5, then 0.02 a step (1.0 a second) until it meets 0.4.
        Assert.Equal([0.48, 0.46, 0.44, 0.42, 0.40, 0.40, 0.40], Rounded(trails));
        // Compared without a tolerance: the trail lands exactly on the front fill and does not run
        // past it.
        Assert.Equal(fronts[4], trails[4]);
    }

    [Fact]
    public void After_a_drop_the_bar_holds_the_on_hit_opacity_for_one_second_then_steps_down_to_the_resting_opacity()
    {
        using var rig = new BarRig();
        rig.Step(3);
        Assert.Equal(1f, rig.Alpha());

        rig.Target().Health = 40;
        var alphas = new List<float>();
        // 55 frames cover 51 held at 1.0, three steps of 0.1 down to the resting 0.7, and one more
        // to show that it stays there.
        for (var i = 0; i < 55; i++)
        {
            rig.Step();
            alphas.Add(rig.Alpha());
        }

        // Frame 0 is the frame of the change. A frame step of 0.02f is a hair under 0.02 s, so frame 50 is
        // still inside the held second and the fade starts at frame 51.
        var expected = Enumerable.Repeat(1.0, 51).Concat([0.9, 0.8, 0.7, 0.7]).ToArray();
        Assert.Equal(expected, Rounded(alphas));
    }

    [Fact]
    public void A_rising_value_pulls_the_trail_up_with_the_front_fill_in_the_same_step()
    {
        using var rig = new BarRig();
        rig.Step(3);
        rig.Target().Health = 40;
        // The trail needs five steps to come down to 0.4, so after ten the two fills are level
        // before the rise.
        rig.Step(10);

        rig.Target().Health = 70;
        rig.Step();

        Assert.Equal(0.7, rig.Fill("Health").FillAmount, 5);
        Assert.Equal(rig.Fill("Health").FillAmount, rig.Fill("Background").FillAmount);
    }

    /// <summary>
    /// At zero the one-second hold of an ordinary drop does not apply. What delays the fade is the
    /// trail, cut to 0.1 and losing 0.02 a step: it reaches zero in the fifth frame, and that frame
    /// already shows 0.9.
    /// </summary>
    [Fact]
    public void An_empty_bar_keeps_its_opacity_while_the_trail_drains_then_fades_to_the_empty_opacity()
    {
        using var rig = new BarRig();
        rig.Step(3);

        rig.Target().Health = 0;
        var alphas = new List<float>();
        for (var i = 0; i < 8; i++)
        {
            rig.Step();
            alphas.Add(rig.Alpha());
        }

        // The trail needs five steps to drain its last tenth.
        Assert.Equal([1.0, 1.0, 1.0, 1.0, 0.9, 0.8, 0.7, 0.6], Rounded(alphas));
    }

    [Fact]
    public void The_info_text_shows_value_and_full_value_and_a_larger_value_raises_the_full_value()
    {
        using var rig = new BarRig(b => b.showHealthInfo = true);
        rig.Step();
        // The full value is set above the target's value, so 150 is shown against 200 and leaves
        // it unchanged.
        rig.Bar().defaultHealth = 200;
        rig.Target().Health = 150;
        rig.Step();
        Assert.Equal("150 / 200", rig.Label("HealthInfo").Value);

        rig.Target().Health = 250;
        rig.Step();
        // The text of that frame was made before the full value grew.
        Assert.Equal(250f, rig.Bar().defaultHealth);
        Assert.Equal("250 / 200", rig.Label("HealthInfo").Value);
        rig.Step();
        Assert.Equal("250 / 250", rig.Label("HealthInfo").Value);

        // Switching the info off empties the label on the next frame, so no old text stays behind.
        rig.Bar().showHealthInfo = false;
        rig.Step();
        Assert.Equal("", rig.Label("HealthInfo").Value);
    }

    /// <summary>
    /// The bar does not just read its target: through the link it also writes the corrected value
    /// into the component's field.
    /// </summary>
    [Fact]
    public void A_negative_value_is_written_back_as_zero_in_the_same_frame()
    {
        using var rig = new BarRig();
        rig.Step();

        rig.Target().Health = -35;
        rig.Step();

        Assert.Equal(0, rig.Target().Health);
        Assert.Equal(0f, rig.Fill("Health").FillAmount);
    }

    [Theory]
    [InlineData("off screen")]
    [InlineData("beyond the draw distance")]
    public void A_bar_out_of_range_fades_out_in_ten_frames_and_comes_back_when_in_range(string where)
    {
        using var rig = new BarRig(b => { b.DrawOFFDistance = true; b.drawDistance = 10f; });
        rig.Step(3);
        var home = rig.Target().Transform.Position;

        // The camera stands at the origin looking down -Z. The first place is far to its side; the
        // second is straight ahead but 20 away, against a draw distance of 10.
        rig.Target().Transform.Position = where == "off screen" ? new Vector3(50, 0, -2) : new Vector3(0, 0, -20);
        var fading = new List<float>();
        // Ten frames of 0.1 take the opacity from 1 to 0, and the eleventh shows that it stops
        // there.
        for (var i = 0; i < 11; i++)
        {
            rig.Step();
            fading.Add(rig.Alpha());
        }
        Assert.Equal([0.9, 0.8, 0.7, 0.6, 0.5, 0.4, 0.3, 0.2, 0.1, 0.0, 0.0], Rounded(fading));

        rig.Target().Transform.Position = home;
        var returning = new List<float>();
        for (var i = 0; i < 11; i++)
        {
            rig.Step();
            returning.Add(rig.Alpha());
        }
        // A full bar returns by the full-bar row.
        Assert.Equal([0.1, 0.2, 0.3, 0.4, 0.5, 0.6, 0.7, 0.8, 0.9, 1.0, 1.0], Rounded(returning));
    }

    /// <summary>
    /// When keeping its size the bar is scaled by scale / depth: 1 / 2 = 0.5, 1 / 0.5 = 2 and 4 / 2
    /// = 2. In the last row keeping is off and the depth of 7 plays no part; a scale of 2 gives
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 2f, 0.5f)]
    [InlineData(true, 1f, 0.5f, 2f)]
    [InlineData(true, 4f, 2f, 2f)]
    [InlineData(false, 2f, 7f, 0.5f)]
    public void The_bar_scales_with_camera_depth_when_keeping_its_size(bool keepSize, float scale, float depth, float factor)
    {
        using var rig = new BarRig(b => { b.keepSize = keepSize; b.scale = scale; });
        rig.Target().Transform.Position = new Vector3(0, 0, -depth);
        rig.Step(2);

        var expected = HealthBarTemplates.ExperienceSize * factor;
        var size = rig.Instance().Size;
        Assert.Equal(expected.X, size.X, 3);
        Assert.Equal(expected.Y, size.Y, 3);
        // The label inside must shrink and grow with the bar, or its text would no longer fit the
        // height.
        Assert.Equal(expected.Y, rig.Label("HealthInfo").Rect.Size.Y, 3);
    }

    [Theory]
    [InlineData(1, "LVL 1", "LVL 2", 200)]
    [InlineData(10, "LVL 10", "LVL 11", 4500)]
    [InlineData(20, "LVL 20", "LVL 21", 45000)]
    public void A_level_member_labels_the_bar_and_takes_the_level_span_as_full_value(int level, string left, string right, float full)
    {
        using var rig = new BarRig(b => b.ishealth = true);
        rig.Step();

        // The member is found by its name, so renaming a setexp_ method breaks this test at run
        // time and not at compile time. It writes the labels at once, which is why no step
        // follows.
        typeof(HealthBar).GetMethod("setexp_" + level)!.Invoke(HealthBar.healthbar, null);

        Assert.Same(rig.Bar(), HealthBar.healthbar);
        Assert.Equal(left, rig.Label("LVL LEFT").Value);
        Assert.Equal(right, rig.Label("LVL RIGHT").Value);
        Assert.Equal(full, rig.Bar().defaultHealth);
    }

    [Fact]
    public void A_holder_created_before_the_bar_still_labels_a_built_bar()
    {
        var builder = new BarSceneBuilder
        {
            Bars = { new BarSpec(new Vector3(0, 0, -2), b => b.ishealth = true) },
            // Created before the bar; its declared start order puts its Start after the bar's all the same.
            Before = scene => scene.CreateObject("Holder").AddComponent<LevelCaller>(),
        };
        using var rig = new BarRig(builder);
        rig.Step(2);

        Assert.Equal("LVL 5", rig.Label("LVL LEFT").Value);
        Assert.Equal("LVL 6", rig.Label("LVL RIGHT").Value);
        Assert.Equal(1200f, rig.Bar().defaultHealth);
        var container = rig.Scene.FindObject("HealthbarRoot")!;
        // A single child shows that the bar was built once, even though another component called
        // into it during its own Start.
        Assert.Equal(1, container.Transform.ChildCount);
        Assert.Empty(rig.Logged(LogLevel.Error));
    }

    /// <summary>
    /// An inert bar leaves its target alone: the -5 stays, where a working bar would have written
    /// back 0. The six steps also show that the warning is not repeated frame after frame.
    /// </summary>
    [Fact]
    public void A_bar_without_a_template_warns_once_and_stays_inert()
    {
        var builder = new BarSceneBuilder { Bars = { new BarSpec(new Vector3(0, 0, -2), WithTemplate: false) } };
        using var rig = new BarRig(builder);
        rig.Step(3);
        rig.Target().Health = -5;
        rig.Step(3);

        Assert.Single(rig.Logged(LogLevel.Warning));
        Assert.Empty(rig.Logged(LogLevel.Error));
        Assert.Null(rig.Scene.FindObject("HealthbarRoot"));
        Assert.Equal(-5, rig.Target().Health);
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("inactive", false)]
    [InlineData("disabled", false)]
    [InlineData("world space", false)]
    [InlineData("one good, one disabled", true)]
    public void Every_unusable_canvas_logs_one_error_and_without_a_usable_one_the_bar_stays_inert(string canvases, bool works)
    {
        var builder = new BarSceneBuilder { Bars = { new BarSpec(new Vector3(0, 0, -2)) } };
        builder.Canvases = scene =>
        {
            // "none" has no case here, so that scene gets no canvas at all, and this too must log
            // one error.
            switch (canvases)
            {
                case "inactive":
                    BarSceneBuilder.AddCanvas(scene, "Canvas").SetActive(false);
                    break;
                case "disabled":
                    BarSceneBuilder.AddCanvas(scene, "Canvas", c => c.Enabled = false);
                    break;
                case "world space":
                    BarSceneBuilder.AddCanvas(scene, "Canvas", c => c.RenderMode = CanvasRenderMode.WorldSpace);
                    break;
                case "one good, one disabled":
                    BarSceneBuilder.AddCanvas(scene, "Canvas");
                    BarSceneBuilder.AddCanvas(scene, "Old Canvas", c => c.Enabled = false);
                    break;
            }
        };
        using var rig = new BarRig(builder);
        rig.Step(3);
        rig.Target().Health = 50;
        rig.Step();

        var error = Assert.Single(rig.Logged(LogLevel.Error));
        Assert.Contains("screen-overlay canvas", error.Message);
        // The root object is made when a usable canvas was found, so its absence proves that an
        // inert bar built nothing.
        Assert.Equal(works, rig.Scene.FindObject("HealthbarRoot") != null);
        if (works) Assert.Equal(0.5f, rig.Fill("Health").FillAmount);
    }

    /// <summary>
    /// Later children are drawn over earlier ones, so the nearest bar belongs at the highest index.
    /// Bar 0 starts nearer, at 2 against 4; moved to 6 it must trade places with bar 1 within one
    /// step.
    /// </summary>
    [Fact]
    public void The_bar_nearest_to_the_camera_is_drawn_last()
    {
        var builder = new BarSceneBuilder
        {
            Bars = { new BarSpec(new Vector3(-0.5f, 0, -2)), new BarSpec(new Vector3(0.5f, 0, -4)) },
        };
        using var rig = new BarRig(builder);
        rig.Step(2);
        var container = rig.Scene.FindObject("HealthbarRoot")!.Transform;
        Assert.Equal(2, container.ChildCount);
        Assert.Same(rig.Instance(0).Transform, container.GetChild(1));

        rig.Target(0).Transform.Position = new Vector3(-0.5f, 0, -6);
        rig.Step();
        Assert.Same(rig.Instance(1).Transform, container.GetChild(1));
        Assert.Same(rig.Instance(0).Transform, container.GetChild(0));
    }

    [Fact]
    public void The_event_handler_reports_damage_death_recovery_and_restoration_frame_by_frame()
    {
        var builder = new BarSceneBuilder
        {
            Bars = { new BarSpec(new Vector3(0, 0, -2)) },
            After = (scene, b) =>
            {
                var target = b.Targets[0].GameObject;
                var debug = scene.CreateObject("Events").AddComponent<EventsDebug>();
                target.AddComponent<HealthBarEventHandler>(h =>
                {
                    h.OnHealthDecrease.AddListener(() => debug.OnDecrease(target));
                    h.OnDeath.AddListener(() => debug.OnDeath(target));
                    h.OnHealthIncrease.AddListener(() => debug.OnIncrease(target));
                    h.OnHalthChange.AddListener(() => debug.OnChange(target));
                    h.OnHealthRestored.AddListener(() => debug.OnFull(target));
                });
            },
        };
        using var rig = new BarRig(builder);
        rig.Step(2);

        var frames = new List<string[]>();
        // Steps a single frame, after setting the health if one is given, and keeps just the
        // messages logged during that step by skipping those counted before it.
        void Frame(int? health = null)
        {
            if (health is { } h) rig.Target().Health = h;
            var before = rig.Logged(LogLevel.Info).Count();
            rig.Step();
            frames.Add(rig.Logged(LogLevel.Info).Skip(before).Select(e => e.Message).ToArray());
        }

        Frame(30);
        Frame(0);
        Frame();
        Frame();
        Frame(100);
        Frame();
        Frame();

        // Reaching zero reports the death first and the damage one frame later, and reaching full
        // reports the increase first and the restoration one frame later. The frames without a new
        // value are there to catch these late events. The double space in the last message is part
        // of the expected text.
        string[][] expected =
        [
            ["Target was damaged", "Target was changed"],
            ["Target is dead"],
            ["Target was damaged", "Target was changed"],
            [],
            ["Target's health was increased", "Target was changed"],
            ["Target's  was restored"],
            [],
        ];
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void A_cloned_bar_gets_its_own_settings_and_a_link_to_its_own_target()
    {
        var builder = new BarSceneBuilder();
        GameObject? template = null;
        // This runs while the rig is being made, so the template variable is filled by the time
        // the test clones it.
        builder.After = (scene, b) =>
        {
            template = scene.CreateObject("Crate");
            var target = template.AddComponent<BarTarget>();
            template.AddComponent<HealthBar>(h =>
            {
                h.healthLink = new RemoteIntHealth { targetScript = target, fieldName = "Health" };
                h.HealthbarTemplate = b.Template;
            });
            scene.MakeTemplate(template);
        };
        using var rig = new BarRig(builder);
        var one = rig.Scene.Instantiate(template!, new Vector3(-0.5f, 0, -3), Quaternion.Identity);
        var two = rig.Scene.Instantiate(template!, new Vector3(0.5f, 0, -3), Quaternion.Identity);
        rig.Step(2);

        var barOne = one.GetComponent<HealthBar>()!;
        var barTwo = two.GetComponent<HealthBar>()!;
        // The template's link points at the template's own target. In a clone it must point at the
        // clone's, or both bars would show the same health.
        Assert.Same(one.GetComponent<BarTarget>(), barOne.healthLink.targetScript);
        Assert.Same(two.GetComponent<BarTarget>(), barTwo.healthLink.targetScript);
        // The settings and the rows nested inside them must be separate objects, or changing one
        // bar's opacity would change the other's.
        Assert.NotSame(barOne.alphaSettings, barTwo.alphaSettings);
        Assert.NotSame(barOne.alphaSettings.onHit, barTwo.alphaSettings.onHit);

        two.GetComponent<BarTarget>()!.Health = 20;
        rig.Step();
        Assert.Equal(1f, barOne.HealthbarTemplate!.GameObject.Find("Health")!.GetComponent<Image>()!.FillAmount);
        Assert.Equal(0.2f, barTwo.HealthbarTemplate!.GameObject.Find("Health")!.GetComponent<Image>()!.FillAmount, 5);
    }

    [Fact]
    public void Steady_frames_of_two_bars_with_info_text_and_events_allocate_nothing()
    {
        var builder = new BarSceneBuilder
        {
            Bars =
            {
                new BarSpec(new Vector3(-0.5f, 0, -2), b => b.showHealthInfo = true),
                new BarSpec(new Vector3(0.5f, 0, -4)),
            },
            After = (_, b) => b.Targets[0].GameObject.AddComponent<HealthBarEventHandler>(),
        };
        using var rig = new BarRig(builder);
        rig.Target().Health = 50;
        // 100 frames make 2 s, enough for the trail, the one-second hold and the fade to finish,
        // so the measured frames are steady ones.
        rig.Step(100);

        // The measured bars include one with info text and an event handler, so a text built anew
        // each frame would show up here as allocated bytes.
        var (allocating, counted, bytes) = FrameBytes.Measure(200, () => rig.Step());
        // Requires more than 150 counted frames, so the result cannot rest on a handful of them; a
        // single allocating frame is tolerated.
        Assert.True(counted > 150, $"only {counted} of 200 frames counted");
        Assert.True(allocating <= 1, $"{allocating} of {counted} frames allocated, {bytes} B in all");
    }
}

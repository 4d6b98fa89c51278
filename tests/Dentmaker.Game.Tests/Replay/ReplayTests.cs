/*
 * Runs the replay and the photo mode in a headless GameWorld, where a ReplayDirector plays back
 * what its recorder took from the live frames. One group of tests compares replayed frames with
 * the live ones, and a scripted run with replay and photo mode against the same run without them.
 * The others cover how the best moment is chosen, when the prompt shows and hides, and the
 * recorder's fixed size. World steps are a sixtieth of a second, so frame counts in the loops
 * translate directly into seconds.
 */
using System.Numerics;
using Dentmaker.Game.Tests.Desktop;
using Dentmaker.Game.Tests.Wreck;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Replay;

/// <summary>The replay and the photo mode, headless: what they show, and that they leave the game exactly as it was.</summary>
public sealed class ReplayTests
{
    private static ReplayDirector Director(GameWorld w) => w.Scene.FindComponent<ReplayDirector>()!;

    /// <summary>Throws at the car: a tap, then time for the item to land and be credited.</summary>
    private static void Throw(GameWorld w, string? item = null, float wait = 1.2f)
    {
        // A null item keeps whatever is in hand, which in a new world is the hammer.
        if (item != null) GenerateWeapons.generateWeapons.setweapons(item);
        w.Headless.Tap(w.CarOnScreen());
        w.Run(wait);
    }

    [Fact]
    public void A_replay_frame_shows_every_body_and_the_dented_car_exactly_where_the_live_frame_drew_them()
    {
        using var w = new GameWorld();
        w.Step(5);
        var car = Wrecks.Of(w, 1);
        // Both tables are keyed by the exact game time of a frame; the same double is later given
        // to the replay, so no rounding enters the lookup.
        var drawn = new Dictionary<double, List<(ModelRenderer Model, Matrix4x4 World)>>();
        var shapes = new Dictionary<double, Vector3[]>();
        var frames = 0;
        // After the recorder in the frame's end, as the window would draw it.
        w.Scene.FrameEnded += s =>
        {
            // A frame in which game time stands still would carry the time of the one before it
            // and overwrite that entry.
            if (s.Time.DeltaTime <= 0f) return;
            var list = new List<(ModelRenderer, Matrix4x4)>();
            // Models without parts or practically transparent are left out, since the count must
            // later equal the number of models the replay shows.
            foreach (var m in s.Drawn.Models)
                if (m.Parts.Length > 0 && m.Alpha > 0.001f) list.Add((m, s.DrawnPoses.WorldMatrix(m.Transform)));
            drawn[s.Time.Time] = list;
            // Every twentieth frame also keeps the car's vertices. They are cloned because a later
            // dent would otherwise change the kept shape as well.
            if (frames++ % 20 == 0) shapes[s.Time.Time] = (Vector3[])car.Mesh.Positions.Clone();
        };
        Throw(w);
        Throw(w, TAG.CROWBAR);
        var dents = w.Session.Stats.Dents;
        Assert.True(dents >= 2, $"{dents} dents");

        var director = Director(w);
        var liveShape = (Vector3[])car.Mesh.Positions.Clone();
        Assert.True(director.PlayBest());
        var recorder = director.Recorder;
        var compared = 0;
        foreach (var (time, live) in drawn)
        {
            // Frames older than the recorder can still replay are skipped; the count checked after
            // the loop makes sure that enough remain.
            if (time < recorder.OldestReplayableTime) continue;
            director.Frame.Show(recorder, time);
            var shown = new List<DrawnItem>();
            foreach (var item in director.Frame.Items) shown.Add(item);
            var models = shown.Where(i => i.Kind == DrawnKind.Model).ToList();
            Assert.Equal(live.Count, models.Count);
            // Matrices are compared without tolerance, and model and parts by reference: the
            // replay must give back the very pose that was drawn, not one close to it.
            foreach (var (model, world) in live)
                Assert.Contains(models, i => ReferenceEquals(i.Model, model) && i.World == world && ReferenceEquals(i.Parts, model.Parts));
            if (shapes.TryGetValue(time, out var shape))
            {
                // The car's mesh is recognised by its vertex count. Assert.Single fails if no
                // shown mesh has that count, or if more than one does.
                var mesh = Assert.Single(shown, i => i.Kind == DrawnKind.Mesh && i.Mesh!.VertexCount == car.Mesh.VertexCount).Mesh!;
                Assert.Equal(shape, mesh.Positions);
            }
            compared++;
        }
        Assert.True(compared > 100, $"only {compared} frames compared");
        // The live car keeps its dents: the replay showed copies.
        Assert.Equal(liveShape, car.Mesh.Positions);
        director.Close();
    }

    /// <summary>
    /// What a run leaves behind. The test compares it field by field, because a record's own
    /// equality would compare the byte arrays by reference.
    /// </summary>
    private sealed record Outcome(string Summary, byte[] Save, byte[] Wreck);

    /// <summary>A scripted run; with <paramref name="watch"/> it opens a replay and the photo mode halfway.</summary>
    private static Outcome Run(bool watch)
    {
        using var w = new GameWorld();
        w.Step(5);
        Throw(w);
        Throw(w, TAG.CROWBAR, 1.5f);
        // The frames in which R and F10 are pressed are frames of play like any other; the run without them has them too.
        if (!watch) w.Step(2);
        else
        {
            var director = Director(w);
            var clock = w.Scene.Time;
            var cam = w.Scene.MainCamera!;
            var camera = cam.Transform;
            // Position and rotation are copied as values before the replay opens, so they can be
            // held against the camera afterwards.
            var pose = (camera.LocalPosition, camera.LocalRotation);
            var drawn = cam.DrawnView;
            var aim = GunAim.gunAim.Transform.Rotation;

            w.Headless.PressKey(Key.R);
            w.Step();
            // Taken after the frame of the key press, which is still a frame of play. From here
            // until the replay closes the game clock must not move.
            var time = clock.Time;
            Assert.Equal(ReplayMode.Replay, director.Mode);
            // Presses at the car land on the replay's layer: nothing is thrown behind it.
            w.Headless.Tap(w.CarOnScreen());
            director.Orbit(new Vector2(120, 40));
            director.Zoom(2);
            w.Step(90);
            // Drawn from the orbit, aimed as before.
            Assert.NotEqual(drawn.Position, cam.DrawnView.Position);
            Assert.Equal(pose, (camera.LocalPosition, camera.LocalRotation));
            // Space holds the replay, Left and Right are pressed while it is held, and the second
            // Space lets it run on for 400 frames. None of this may reach the game.
            w.Headless.PressKey(Key.Space);
            w.Step();
            w.Headless.PressKey(Key.Left);
            w.Step();
            w.Headless.PressKey(Key.Right);
            w.Headless.PressKey(Key.Space);
            w.Step(400);
            w.Headless.PressKey(Key.Escape);
            w.Step();
            Assert.Equal(ReplayMode.None, director.Mode);
            // Leaving the replay goes straight back to play, whereas leaving the photo mode
            // further down lands in the pause menu and takes a second Escape.
            Assert.False(w.Pause().IsPaused);
            Assert.Equal(time, clock.Time);

            w.Headless.PressKey(Key.F10);
            w.Step();
            // Read anew, since the frame of the F10 press advanced the clock. With the R frame
            // that makes two frames of play, matching the two steps of the unwatched run.
            time = clock.Time;
            Assert.Equal(ReplayMode.Photo, director.Mode);
            director.Orbit(new Vector2(-300, 10));
            director.Pan(new Vector2(50, 20));
            director.Walk(1f, -2f);
            w.Headless.Tap(w.CarOnScreen());
            w.Step(200);
            w.Headless.PressKey(Key.Escape);
            w.Step();
            Assert.Equal(ReplayMode.None, director.Mode);
            Assert.True(w.Pause().IsPaused);
            w.Headless.PressKey(Key.Escape);
            w.Step();
            Assert.False(w.Pause().IsPaused);

            Assert.Equal(time, clock.Time);
            Assert.Equal(pose, (camera.LocalPosition, camera.LocalRotation));
            Assert.Null(cam.DrawnOverride);
            Assert.Equal(drawn, cam.DrawnView);
            Assert.Equal(aim, GunAim.gunAim.Transform.Rotation);
            // Only the two throws from before the replay count; the taps made during the replay
            // and the photo mode added none.
            Assert.Equal(2, w.Session.Stats.Throws);
        }
        // One more throw after both modes, with time for the timed saves, so that any state they
        // had disturbed would show in the summary, the save or the wreck.
        Throw(w, TAG.HAMMER, 4f);
        w.Session.Quit();
        // The frame count is cut from the summary because the watched run steps through hundreds
        // of extra frames; everything else in the line must match.
        return new Outcome(
            System.Text.RegularExpressions.Regex.Replace(w.Session.SummaryLine(), @"frames=\d+ ", ""),
            w.SavedBytes(),
            File.ReadAllBytes(Path.Combine(w.Dir, WreckKeeper.FileName)));
    }

    [Fact]
    public void After_a_replay_and_the_photo_mode_the_summary_the_save_and_the_wreck_are_those_of_the_run_without_them()
    {
        // Comparing bytes relies on the game being repeatable: two worlds given the same script
        // must end in identical files.
        var plain = Run(watch: false);
        var watched = Run(watch: true);
        Assert.Equal(plain.Summary, watched.Summary);
        Assert.Equal(plain.Save, watched.Save);
        Assert.Equal(plain.Wreck, watched.Wreck);
    }

    [Theory]
    // A chain of three barrels beats a bigger single hit; a lone hit beats a smaller chain; a gap ends a chain.
    [InlineData(new[] { 0.0, 5.0, 5.3, 5.7 }, new[] { 50, 30, 30, 30 }, 5.0, 90)]
    [InlineData(new[] { 0.0, 5.0, 5.3 }, new[] { 70, 30, 30 }, 0.0, 70)]
    [InlineData(new[] { 0.0, 1.0, 2.0, 3.0 }, new[] { 10, 20, 30, 25 }, 2.0, 30)]
    public void The_best_moment_is_the_highest_credit_with_a_chain_counted_as_one(double[] times, int[] credits, double bestStart, long bestCredit)
    {
        // In the first row the hits at 5.0, 5.3 and 5.7 are 0.3 and 0.4 s apart and join to 90,
        // beating the lone 50. In the last row hits a full second apart stay separate, so the
        // single 30 at 2.0 wins.
        var moments = new BestMoments();
        for (var i = 0; i < times.Length; i++) moments.Add(times[i], credits[i], Vector3.Zero, exploded: false);
        var best = moments.Best(double.NegativeInfinity, double.PositiveInfinity)!.Value;
        Assert.Equal((bestStart, bestCredit), (best.Start, best.Credit));
    }

    [Fact]
    public void A_barrel_chain_brings_up_the_prompt_beats_a_hammer_hit_and_a_press_on_the_prompt_plays_it_slowly_round_its_bursts()
    {
        // No advert: the level the barrels bring would otherwise offer one, and stop the clock.
        using var w = new GameWorld(options: new GameOptions { AdFill = 0f });
        w.Step(5);
        var director = Director(w);
        Throw(w, TAG.HAMMER, 2f);
        // A lone hammer hit must not raise the prompt, so the one seen later belongs to the
        // barrels.
        Assert.False(director.PromptShowing);

        GenerateWeapons.generateWeapons.setweapons(TAG.BARREL);
        for (var i = 0; i < 3; i++)
        {
            w.Headless.Tap(w.CarOnScreen());
            w.Run(0.25f);
        }
        var burst = false;
        GameEvents.Of(w.Scene).Exploded += _ => burst = true;
        // Waits at most 600 frames, ten seconds, for the first burst.
        for (var i = 0; i < 600 && !burst; i++) w.Step();
        Assert.True(burst);
        w.Run(2.5f);
        Assert.True(director.PromptShowing, $"until {director.PromptUntil} now {w.Scene.Time.UnscaledTime} t {w.Scene.Time.Time} scale {w.Scene.Time.TimeScale} best {director.BestReplayable()}");

        var best = director.BestReplayable()!.Value;
        Assert.True(best.Exploded);
        // Ending the search one second before the chain starts leaves the chain out, so the best
        // moment found there is the earlier hammer hit.
        var hammer = director.Moments.Best(0, best.Start - 1)!.Value;
        Assert.True(best.Credit > hammer.Credit, $"chain {best.Credit} against hammer {hammer.Credit}");

        // The level the barrels brought shows its card meanwhile; the prompt stays clear of it.
        w.Headless.Tap(director.prompt!.GetComponent<RectTransform>()!);
        Assert.Equal(ReplayMode.Replay, director.Mode);
        Assert.Equal(best, director.Playing);
        Assert.False(director.PromptShowing);
        Assert.Equal(ReplayDirector.SlowSpeed, director.SpeedAt(best.Peak));
        Assert.Equal(1f, director.SpeedAt(director.ClipStart));
        // Eased, not stepped, on its way down.
        var halfway = director.SpeedAt(director.SlowFrom - ReplayDirector.Ease / 2);
        Assert.InRange(halfway, ReplayDirector.SlowSpeed + 0.1f, 0.9f);
        Assert.InRange(director.ClipEnd - director.ClipStart, 3.0, 8.0);

        // The bursts' sounds come again, pitched down with the replay's speed.
        var pitches = new List<float>();
        var played = new List<string>();
        w.Scene.FrameEnded += s =>
        {
            for (var i = 0; i < s.Audio.Count; i++)
            {
                played.Add(s.Audio[i].Clip);
                pitches.Add(s.Audio[i].Pitch);
            }
        };
        // At its end the replay holds on the last frame instead of closing, so the loop waits for
        // the pause, and R then closes it.
        for (var i = 0; i < 2000 && !director.ReplayPaused; i++) w.Step();
        Assert.True(director.ReplayPaused);
        Assert.Equal(1f, director.Progress);
        Assert.NotEmpty(played);
        Assert.Contains(pitches, p => p < 0.5f);
        w.Headless.PressKey(Key.R);
        w.Step();
        Assert.False(director.IsOpen);
    }

    [Fact]
    public void The_prompt_hides_after_four_seconds_and_never_shows_with_replay_prompts_off()
    {
        var settings = new GameSettings();
        using var w = new GameWorld(options: new GameOptions { AdFill = 0f }, settings: settings);
        w.Step(5);
        var director = Director(w);
        GenerateWeapons.generateWeapons.setweapons(TAG.BARREL);
        w.Headless.Tap(w.CarOnScreen());
        for (var i = 0; i < 600 && !director.PromptShowing; i++) w.Step();
        Assert.True(director.PromptShowing);
        // The burst and its pieces' hits each offer it again; it goes four seconds after the last.
        var clock = w.Scene.Time;
        for (var i = 0; i < 1200 && director.PromptShowing; i++)
        {
            // The deadline is kept in unscaled time and may be renewed by each hit, but never lies
            // more than the prompt's four seconds ahead.
            Assert.True(director.PromptUntil - clock.UnscaledTime <= ReplayDirector.PromptSeconds + 1e-6);
            w.Step();
        }
        Assert.False(director.PromptShowing);
        // The prompt is checked once a frame, so it may outlast its deadline by up to one frame, a
        // sixtieth of a second.
        Assert.InRange(clock.UnscaledTime - director.PromptUntil, 0, 1.0 / 60 + 1e-6);

        // The world was given this same settings object, so the change counts from the next throw
        // on, in the middle of the game.
        settings.ReplayPrompts = false;
        w.Headless.Tap(w.CarOnScreen());
        w.Run(6f);
        Assert.False(director.PromptShowing);
        // The pause menu's REPLAY still plays the best moment.
        w.Headless.PressKey(Key.Escape);
        w.Step();
        w.Pause().Replay();
        Assert.Equal(ReplayMode.Replay, director.Mode);
    }

    [Fact]
    public void The_ring_keeps_only_the_last_ten_seconds_after_a_minute_of_play_and_never_grows()
    {
        using var w = new GameWorld();
        w.Step(5);
        var recorder = Director(w).Recorder;
        var bytes = recorder.BufferBytes;
        Throw(w);
        // Seven rounds of 9 s make 63 s, enough to pass the minute and fill the ten-second ring
        // several times over. The buffer size is checked after each round, not only at the end.
        for (var s = 0; s < 7; s++)
        {
            Throw(w, null, 9f);
            Assert.Equal(bytes, recorder.BufferBytes);
        }
        Assert.True(w.Scene.Time.Time > 60);
        var newest = recorder.NewestTime;
        Assert.Equal(w.Scene.Time.Time, newest, 6);
        Assert.InRange(newest - recorder.OldestTime, recorder.Seconds - 0.05, recorder.Seconds + 1e-6);
        // Ten seconds at 60 frames a second is about 600 frames; the range leaves room for
        // rounding at the ring's edges.
        Assert.InRange(recorder.FrameCount, 595, 602);
        Assert.True(recorder.FramesRecorded > 3500);
        Assert.Equal(0, recorder.Dropped);
    }
}

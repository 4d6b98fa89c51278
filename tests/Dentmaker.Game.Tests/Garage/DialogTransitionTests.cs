/*
 * Checks how the ability dialog and the car dialog slide and fade, and where they lie on the
 * canvas. Both are instances of one component, told apart by which references they carry. The
 * tests step the scene in fixed frames and compare the box's height and the backdrop's opacity
 * with worked values at known times. A tap on a button has already used up one frame of the
 * transition, while a direct call to an open or close method has used none. The layer test at the
 * end compares the drawing order of the canvas children.
 */
using System.Numerics;
using Dentmaker.Game.Tests.Weapons;
using Dentmaker.Platform;

namespace Dentmaker.Game.Tests.Garage;

public class DialogTransitionTests
{
    /// <summary>
    /// Twenty frames a second make the half-second moves exactly ten frames long, so the tables can
    /// name precise points on the curves.
    /// </summary>
    private const float Frame = 0.05f;

    // A 1920-pixel-high screen, at level 6 so the ability shop button works.
    private static PlayScene Tall() => new(s => s.Save("totallexp", 3100), Frame, width: 1080, height: 1920);

    /// <summary>
    /// Inactive objects are searched too, because a closed dialog is inactive. Exactly one instance
    /// has to match, or the test fails here.
    /// </summary>
    private static DialogEffect Find(PlayScene play, Func<DialogEffect, bool> which)
    {
        var found = new List<DialogEffect>();
        play.Scene.FindComponents(found, includeInactive: true);
        return Assert.Single(found, e => which(e));
    }

    private static DialogEffect AbilityDialog(PlayScene play) => Find(play, e => e.background != null);

    private static DialogEffect CarDialog(PlayScene play) => Find(play, e => e.buycar_background != null);

    /// <summary>
    /// The backdrop fades evenly over half a second from the start. The box waits 0.1 s and then
    /// rises for 0.5 s, with 2^(-10p) of the way left at fraction p. At 0.35 s p is 0.5, so 1/32 of
    /// 1920 is left and the box stands at -60.
    /// </summary>
    [Fact]
    public void Opening_fades_the_backdrop_in_and_raises_the_box_from_a_screen_height_below()
    {
        using var play = Tall();
        var dialog = AbilityDialog(play);
        dialog.GameObject.SetActive(true);
        dialog.OpenAblityDialog();
        Assert.True(dialog.background!.GameObject.ActiveSelf);

        // Seconds into the opening, the box's local height and the backdrop's opacity.
        (float t, float y, float alpha)[] table =
        [
            (0.05f, -1920f, 0.1f),
            (0.10f, -1920f, 0.2f),
            (0.35f, -1920f * 0.03125f, 0.7f),
            (0.60f, 0f, 1f),
            (1.00f, 0f, 1f),
        ];
        var elapsed = 0f;
        foreach (var (t, y, alpha) in table)
        {
            // The small tolerance absorbs the rounding in the summed frame times, which could
            // otherwise cost one frame too many.
            while (elapsed < t - 1e-4f)
            {
                play.Host.Step();
                elapsed += Frame;
            }
            Assert.Equal(y, dialog.box!.LocalPosition.Y, 0.01f);
            Assert.Equal(alpha, dialog.background.Alpha, 0.0001f);
        }
        Assert.True(dialog.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Closing has no delay and runs the curve the other way, covering 2^(10(p-1)) of 3840 pixels.
    /// After 5 of 10 frames that is 1/32, or -120; after 9 it is a half, or -1920.
    /// </summary>
    [Fact]
    public void Closing_drops_the_box_two_screen_heights_and_hides_the_dialog_when_the_move_ends()
    {
        using var play = Tall();
        var dialog = AbilityDialog(play);
        dialog.GameObject.SetActive(true);
        dialog.OpenAblityDialog();
        // One second is past the end of the opening at 0.6 s, so the box sets off from height 0.
        play.Host.Step(20);

        dialog.CloseDialog();
        (int frames, float y, float alpha, bool shown)[] table =
        [
            (5, -3840f * 0.03125f, 0.5f, true),
            (9, -3840f * MathF.Pow(2, 10 * (0.9f - 1)), 0.1f, true),
            (10, -3840f, 0f, false),
        ];
        var stepped = 0;
        foreach (var (frames, y, alpha, shown) in table)
        {
            // The table counts frames from the start of the closing, so only the difference from
            // the last row is stepped.
            play.Host.Step(frames - stepped);
            stepped = frames;
            Assert.Equal(y, dialog.box!.LocalPosition.Y, 0.05f);
            Assert.Equal(alpha, dialog.background!.Alpha, 0.0001f);
            Assert.Equal(shown, dialog.background.GameObject.ActiveSelf);
            Assert.Equal(shown, dialog.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_shop_button_opens_the_dialog_and_its_close_button_closes_it()
    {
        using var play = Tall();
        play.Tap(Ablity_Manager.ablity_Manager.GameObject);
        var dialog = AbilityDialog(play);
        Assert.True(dialog.GameObject.ActiveInHierarchy);
        // Drawn over everything else on the canvas, the bars built at start included.
        var canvas = dialog.Transform.Parent!;
        Assert.Equal(canvas.ChildCount - 1, dialog.Transform.GetSiblingIndex());
        play.Host.RunSeconds(1f);
        Assert.Equal(0f, dialog.box!.LocalPosition.Y, 0.001f);

        // While it is up, the backdrop takes presses meant for the yard.
        Assert.True(play.Scene.Ui.IsOverUI(new Vector2(60, 900)));

        play.Tap(play.Scene.FindObject("AbilityClose")!);
        play.Host.RunSeconds(1f);
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.False(dialog.background!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Opening_again_places_the_box_a_screen_height_below_wherever_it_was()
    {
        using var play = Tall();
        var dialog = AbilityDialog(play);
        dialog.GameObject.SetActive(true);
        // Off in both directions, to show that the sideways position is reset along with the
        // height.
        dialog.box!.LocalPosition = new Vector3(40, 300, 0);
        dialog.OpenAblityDialog();
        Assert.Equal(new Vector3(0, -1920, 0), dialog.box.LocalPosition);
    }

    [Fact]
    public void The_garage_button_opens_the_car_dialog_with_the_same_transition_and_its_close_button_closes_it()
    {
        using var play = Tall();
        var dialog = CarDialog(play);
        var box = dialog.buycar_box!;
        var backdrop = dialog.buycar_background!;

        play.Tap(play.Scene.FindObject(Content.MainSceneBuilder.GarageButtonName)!);
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.True(backdrop.GameObject.ActiveSelf);
        // The press opened it during the last frame, which the tweens have already counted.
        Assert.Equal(-1920f, box.LocalPosition.Y);
        Assert.Equal(0.1f, backdrop.Alpha, 0.0001f);
        // Six frames and the one of the tap make 0.35 s, the midpoint of the rise: 1920 / 32 = 60
        // below.
        play.Host.Step(6);
        Assert.Equal(-60f, box.LocalPosition.Y, 0.01f);
        Assert.Equal(0.7f, backdrop.Alpha, 0.0001f);
        // Now 0.65 s in, just past the end of the rise.
        play.Host.Step(6);
        Assert.Equal(0f, box.LocalPosition.Y);
        // The two dialogs share a class but not their state: opening one leaves the other closed.
        Assert.False(AbilityDialog(play).GameObject.ActiveSelf);

        play.Tap(play.Scene.FindObject(Content.MainSceneBuilder.CarDialogCloseName)!);
        Assert.True(dialog.GameObject.ActiveSelf);
        // Nine frames and the one of the tap complete the ten of the closing move.
        play.Host.Step(9);
        Assert.Equal(-3840f, box.LocalPosition.Y, 0.01f);
        Assert.False(backdrop.GameObject.ActiveSelf);
        Assert.False(dialog.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_car_operations_of_an_instance_without_car_references_do_not_fail()
    {
        using var play = Tall();
        var dialog = AbilityDialog(play);
        // The test only means something if this instance really lacks the car references.
        Assert.Null(dialog.buycar_box);
        dialog.GameObject.SetActive(true);

        dialog.OpenBuyCarDialog();
        // Twelve frames, or 0.6 s, outlast either move, so an error raised when a move ends would
        // be in the log too.
        play.Host.Step(12);
        dialog.Closebuycar_Dialog();
        play.Host.Step(12);

        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.DoesNotContain(play.Log, e => e.Level == LogLevel.Error);
    }
}

public sealed class DialogLayerTests
{
    [Fact]
    public void The_dialogs_and_the_save_warning_lie_over_the_experience_bar_so_an_open_dialog_dims_it()
    {
        using var w = new GameWorld();
        // The bars are built at start, so the order of the canvas children is read only after some
        // frames have run.
        w.Step(5);
        var canvas = w.Scene.FindObject("Canvas")!.Transform;

        // A canvas draws its children in order, each with everything under it; later ones lie on top.
        int Layer(Transform t)
        {
            while (t.Parent != canvas) t = t.Parent ?? throw new InvalidOperationException($"'{t.Name}' is not on the canvas.");
            // By now t is the direct child of the canvas that holds the object, and its index
            // ranks the whole branch in the drawing order.
            for (var i = 0; i < canvas.ChildCount; i++)
                if (canvas.GetChild(i) == t) return i;
            return -1;
        }
        int Named(string name) => Layer(w.Scene.FindObject(name)!.Transform);

        var bar = Layer(HealthBar.healthbar.HealthbarTemplate!.Transform);
        Assert.All(new[] { "CarDialog", "AbilityDialogRoot", "SaveWarning" }, name => Assert.True(Named(name) > bar, name + " lies under the experience bar"));
    }
}

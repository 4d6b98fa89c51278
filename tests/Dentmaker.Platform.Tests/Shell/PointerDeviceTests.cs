using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Platform.Tests.Shell;

public sealed class PointerDeviceTests
{
    /// <summary>Frames of a pointer: "m x" moves it to x with no button, "t x" is a press and release at x.</summary>
    private static PointerDevice Play(bool touchScreen, params string[] steps)
    {
        var sense = new PointerDeviceSense(touchScreen);
        sense.Frame(new Vector2(100, 100), false);
        foreach (var step in steps)
        {
            var at = new Vector2(float.Parse(step[2..]), 100);
            if (step[0] == 't')
            {
                sense.Press(at);
                sense.Frame(at, true);
                sense.Frame(at, true);
            }
            sense.Frame(at, false);
        }
        return sense.Device;
    }

    [Theory]
    // A press that lands far away, with no hover before it: a finger.
    [InlineData(true, new[] { "t 600" }, PointerDevice.Touch)]
    [InlineData(true, new[] { "t 600", "t 300" }, PointerDevice.Touch)]
    // The pointer moved with no button down: a mouse, at once and from then on.
    [InlineData(true, new[] { "t 600", "m 640" }, PointerDevice.Mouse)]
    [InlineData(true, new[] { "m 300", "m 600", "t 600" }, PointerDevice.Mouse)]
    // A mouse clicking where it rests stays a mouse.
    [InlineData(true, new[] { "t 100", "t 102" }, PointerDevice.Mouse)]
    // Without a touch screen there is no finger to tell.
    [InlineData(false, new[] { "t 600", "t 300" }, PointerDevice.Mouse)]
    public void The_pointer_s_behaviour_tells_a_finger_from_a_mouse(bool touchScreen, string[] steps, PointerDevice device) =>
        Assert.Equal(device, Play(touchScreen, steps));
}

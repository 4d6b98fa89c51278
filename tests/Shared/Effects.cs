using Dentmaker.Game;
using Dentmaker.Platform;

namespace Dentmaker.Tests;

/// <summary>The effects that answer a hit (the camera's shake, the cars' spring, the bursts, the wreck's sounds), switched together.</summary>
public static class Effects
{
    public static void Set(Scene scene, bool on)
    {
        var shakes = new List<CameraShake>();
        scene.FindComponents(shakes, includeInactive: true);
        foreach (var s in shakes) s.Enabled = on;
        var sways = new List<CarSway>();
        scene.FindComponents(sways, includeInactive: true);
        foreach (var s in sways) s.Enabled = on;
        scene.FindComponent<ImpactEffects>()!.Enabled = on;
        scene.FindComponent<ImpactSounds>()!.Enabled = on;
    }
}

using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Hears the moments of every wreck in a scene, the cars waiting in the garage too, until <see cref="Stop"/>: what
/// the effects and the sounds both need.
/// </summary>
internal sealed class WreckListener
{
    private readonly List<CarWreck> _wrecks = new(4);
    private readonly Action<WreckMoment> _listener;

    public WreckListener(Platform.Scene scene, Action<WreckMoment> listener)
    {
        _listener = listener;
        scene.FindComponents(_wrecks, includeInactive: true);
        foreach (var w in _wrecks) w.Moment += _listener;
    }

    public void Stop()
    {
        foreach (var w in _wrecks) w.Moment -= _listener;
    }
}

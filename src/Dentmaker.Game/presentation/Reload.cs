using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>Reloads the level: the host builds the scene afresh after this frame, and the new components read the save file again.</summary>
public sealed class Reload : Component
{
    public void ReloadLevel() => Scene.RequestReload();
}

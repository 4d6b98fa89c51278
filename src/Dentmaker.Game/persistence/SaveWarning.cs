using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// A small strip at the top of the screen while progress is not reaching the disk, with the reason, so a
/// player is never left playing into a save that silently fails.
/// </summary>
public sealed class SaveWarning : Component
{
    public const string Lead = "Progress is not being saved: ";

    public GameObject? panel;
    public Text? message;

    private string? _shown;

    protected override void Start() => Show(Scene.SaveStore.Failure);

    protected override void Update()
    {
        var failure = Scene.SaveStore.Failure;
        if (!string.Equals(failure, _shown, StringComparison.Ordinal)) Show(failure);
    }

    private void Show(string? failure)
    {
        _shown = failure;
        if (failure != null && message != null) message.Value = Lead + failure;
        panel?.SetActive(failure != null);
    }
}

using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// A small strip at the top of the screen while progress is not reaching the disk, with the reason, so a
/// player is never left playing into a save that silently fails. A log file that cannot be written (a full
/// disk) shows here the same way, when saving itself still works.
/// </summary>
public sealed class SaveWarning : Component
{
    public const string Lead = "Progress is not being saved: ";
    public const string LogLead = "The log is not being written: ";

    public GameObject? panel;
    public Text? message;

    private string? _failure;
    private string? _logFailure;

    protected override void Start() => Show(Scene.SaveStore.Failure, Scene.Log.Failure);

    protected override void Update()
    {
        var failure = Scene.SaveStore.Failure;
        var log = Scene.Log.Failure;
        if (!string.Equals(failure, _failure, StringComparison.Ordinal) || !string.Equals(log, _logFailure, StringComparison.Ordinal)) Show(failure, log);
    }

    private void Show(string? failure, string? log)
    {
        _failure = failure;
        _logFailure = log;
        if (message != null && (failure ?? log) != null) message.Value = failure != null ? Lead + failure : LogLead + log;
        panel?.SetActive((failure ?? log) != null);
    }
}

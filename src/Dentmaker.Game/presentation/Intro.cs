using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Ends the intro: once the intro video reports paused, or 20 seconds into the run at the latest, the video
/// panel goes away and the audio starts.
/// </summary>
public sealed class Intro : Component
{
    private VideoPlayer video = null!;
    public AudioSource myaudio = null!;
    public GameObject video_panel = null!;

    /// <summary>Real seconds after which the intro is cut off even if the video never pauses.</summary>
    public const double CutOff = 20.0;

    protected override void Awake() => video = GetComponent<VideoPlayer>()!;

    protected override void Update()
    {
        if (Scene.Time.RealtimeSinceStartup > CutOff)
        {
            video_panel.SetActive(false);
            myaudio.Play();
        }
        else if (video.IsPaused)
        {
            myaudio.Play();
            video_panel.SetActive(false);
        }
    }
}

using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// The procedural intro clip: the title drops in and settles, the tagline fades in after it, and a thin bar
/// fills as the clip runs. Everything is driven by the video player's playback time.
/// </summary>
public sealed class IntroTitle : Component
{
    public VideoPlayer? video;
    public Text? title;
    public Text? tagline;
    public Image? progress;
    public CanvasGroup? fade;

    protected override void Update()
    {
        if (video == null) return;
        var t = video.PlaybackTime;
        var length = video.Length > 0f ? video.Length : 1f;

        if (title != null)
        {
            var a = MathX.Clamp01(t / 0.8f);
            title.Color = title.Color.WithAlpha(a);
            // Lands from slightly too big, with a small overshoot, like a dent being punched in.
            var s = 1.35f - 0.35f * EaseOutBack(a);
            title.Transform.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
        if (tagline != null) tagline.Color = tagline.Color.WithAlpha(MathX.Clamp01((t - 1.2f) / 0.8f));
        if (progress != null) progress.FillAmount = t / length;
        if (fade != null) fade.Alpha = MathX.Clamp01((length - t) / 0.5f);
    }

    private static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        var u = x - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}

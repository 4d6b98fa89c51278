using System.Numerics;
using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Opens and closes the ability dialog and the car dialog with one transition: the backdrop fades in while
/// the box rises from a screen height below into place, and on closing the backdrop fades out while the box
/// drops away, after which the dialog is hidden.
/// </summary>
public sealed class DialogEffect : Component
{
    public Transform? box;
    public CanvasGroup? background;
    public Transform? buycar_box;
    public CanvasGroup? buycar_background;

    public const float FadeSeconds = 0.5f;
    public const float MoveSeconds = 0.5f;
    public const float RiseDelay = 0.1f;

    public void OpenAblityDialog() => Open(background, box);

    public void OpenBuyCarDialog() => Open(buycar_background, buycar_box);

    public void CloseDialog() => Close(background, box, Done);

    public void Closebuycar_Dialog() => Close(buycar_background, buycar_box, Done_buycar);

    public void Done()
    {
        background?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    public void Done_buycar()
    {
        buycar_background?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    private void Open(CanvasGroup? backdrop, Transform? dialogBox)
    {
        float height = Scene.Screen.Height;
        if (backdrop != null)
        {
            backdrop.Alpha = 0f;
            Scene.Tweens.Fade(backdrop, 1f, FadeSeconds);
            backdrop.GameObject.SetActive(true);
        }
        if (dialogBox != null)
        {
            dialogBox.LocalPosition = new Vector3(0f, -height, 0f);
            Scene.Tweens.MoveLocalY(dialogBox, 0f, MoveSeconds).SetEase(Ease.OutExpo).SetDelay(RiseDelay);
        }
    }

    private void Close(CanvasGroup? backdrop, Transform? dialogBox, Action done)
    {
        float height = Scene.Screen.Height;
        if (backdrop != null) Scene.Tweens.Fade(backdrop, 0f, FadeSeconds);
        if (dialogBox != null)
            Scene.Tweens.MoveLocalY(dialogBox, -2f * height, MoveSeconds).SetEase(Ease.InExpo).OnComplete(done);
        else
            // Nothing to wait for: a dialog without a box closes at once rather than staying up for good.
            done();
    }
}

using Dentmaker.Platform;

namespace Dentmaker.Game;

/// <summary>
/// Keys for the controls on screen: 1 to 5 press the slot buttons, G opens the garage or closes it. A key
/// press is a press of the button, with everything the button does or refuses (a locked slot stays locked).
/// Nothing happens while the game is paused or an advert covers the screen.
/// </summary>
public sealed class DesktopKeys : Component
{
    public Button?[] slots = [];
    public Button? garageOpen;
    public Button? garageClose;
    public GameObject? garageDialog;

    private AdvertOverlay? _advert;

    protected override void Start() => _advert = Scene.FindComponent<AdvertOverlay>();

    protected override void Update()
    {
        var keys = Scene.KeysPressed;
        if (keys.Count == 0 || Scene.Time.Paused || _advert is { IsShowing: true }) return;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case >= Key.Digit1 and <= Key.Digit5:
                    var index = keys[i] - Key.Digit1;
                    if (index < slots.Length) Press(slots[index]);
                    break;
                case Key.G:
                    Press(garageDialog is { ActiveSelf: true } ? garageClose : garageOpen);
                    break;
            }
        }
    }

    private void Press(Button? b) => Press(Scene, b);

    /// <summary>A key's press of a button: its click and what the button does, unless it cannot be pressed now.</summary>
    internal static bool Press(Scene scene, Button? b)
    {
        if (b == null || !b.IsPressable) return false;
        var click = scene.Ui.ClickClip;
        if (!string.IsNullOrEmpty(click)) scene.Audio.Play(new SoundEvent(click, 1f, 1f));
        b.Press();
        return true;
    }
}

using Dentmaker.Platform;

namespace Dentmaker.Game.Tests;

/// <summary>
/// The scene names its sprites and sounds; the executable draws and synthesises them by those names. A name
/// the executable does not know draws as initials or plays as silence, so every name the scene uses, in its
/// templates and hidden dialogs too, must be one the executable makes.
/// </summary>
public sealed class MediaNameTests
{
    [Fact]
    public void Every_sprite_and_clip_the_scene_names_is_made_by_the_executable()
    {
        using var w = new GameWorld(options: new GameOptions { Autoplay = true });
        w.Step();

        var sprites = new SortedSet<string>(StringComparer.Ordinal);
        var clips = new SortedSet<string>(StringComparer.Ordinal);
        var images = new List<Image>();
        var sounds = new List<AudioSource>();
        foreach (var root in w.Scene.Objects.Where(o => o.Transform.Parent == null))
        {
            root.GetComponentsInChildren(images, includeInactive: true);
            root.GetComponentsInChildren(sounds, includeInactive: true);
        }
        foreach (var i in images)
            if (i.Sprite != null) sprites.Add(i.Sprite.Name);
        foreach (var s in sounds)
            if (!string.IsNullOrEmpty(s.Clip)) clips.Add(s.Clip);
        // The registry's icons, which the slots and the garage show in turn.
        foreach (var item in ItemCatalogue.All)
            if (item.Icon?.Invoke(w.Registry) is { } icon) sprites.Add(icon.Name);

        Assert.True(sprites.Count > 20 && clips.Count > 8, $"found only {sprites.Count} sprites and {clips.Count} clips");
        Assert.Empty(sprites.Except(Icons.Known));
        Assert.Empty(clips.Except(Synth.ClipNames));
    }
}

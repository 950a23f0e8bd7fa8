/*
 * Checks when UIPlaySoundExt plays its clip for simulated taps. Clickable builds a 100 x 60 sprite
 * with a collider at the panel's centre and attaches the sound; tests then tap through the kit and
 * read what its audio recorder started. Clicks depend on a stored preference chosen by the clip
 * type, while the press trigger ignores it.
 */
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class UIPlaySoundExtTests : IDisposable
{
    private readonly LabelTestKit _kit = new();
    private readonly AudioClip _clip = AudioClip.Create("click", new float[441], 1, 44100);

    public void Dispose() => _kit.Dispose();

    private UIPlaySoundExt Clickable(bool withButton = false)
    {
        SceneObject go = UITools.AddChild(_kit.Panel.SceneObject, "Button");
        UISprite sprite = go.AddComponent<UISprite>();
        sprite.SetDimensions(100, 60);
        // Comes after SetDimensions, so the collider is fitted to the 100 x 60 sprite.
        UITools.AddWidgetCollider(go);
        if (withButton) go.AddComponent<UIButton>();
        UIPlaySoundExt sound = go.AddComponent<UIPlaySoundExt>();
        sound.audioClip = _clip;
        sound.volume = 0.5f;
        sound.pitch = 1.5f;
        _kit.Step();
        return sound;
    }

    /// <summary>
    /// Sound looks at "SoundState" and Music at "MusicState", and the value must be exactly 1: 2 is
    /// as silent as 0. The null row expects a preference that was never stored to be silent as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(UIPlaySoundExt.ClipType.Sound, "SoundState", 1, true)]
    [InlineData(UIPlaySoundExt.ClipType.Sound, "SoundState", 0, false)]
    [InlineData(UIPlaySoundExt.ClipType.Sound, "SoundState", 2, false)]
    [InlineData(UIPlaySoundExt.ClipType.Sound, "MusicState", 1, false)]
    [InlineData(UIPlaySoundExt.ClipType.Music, "MusicState", 1, true)]
    [InlineData(UIPlaySoundExt.ClipType.Music, "SoundState", 1, false)]
    [InlineData(UIPlaySoundExt.ClipType.Sound, null, 0, false)]
    public void A_click_sounds_only_while_the_matching_preference_is_one(UIPlaySoundExt.ClipType type, string? key, int state, bool sounds)
    {
        if (key is not null) Preferences.SetInt(key, state);
        UIPlaySoundExt sound = Clickable();
        sound.clipType = type;

        _kit.Tap(Vector2.zero);

        if (sounds) Assert.Equal(new[] { (_clip, 0.5f, 1.5f) }, _kit.Audio.Started);
        else Assert.Empty(_kit.Audio.Started);
    }

    [Fact]
    public void A_disabled_button_or_component_silences_the_click()
    {
        Preferences.SetInt("SoundState", 1);
        UIPlaySoundExt sound = Clickable(withButton: true);
        _kit.Tap(Vector2.zero);
        Assert.Single(_kit.Audio.Started);

        // The button switched off while its collider still takes touches.
        sound.GetComponent<UIButton>()!.Enabled = false;
        _kit.Tap(Vector2.zero);
        // Switched back on, so the next tap is silenced by the disabled component alone.
        sound.GetComponent<UIButton>()!.Enabled = true;
        sound.Enabled = false;
        _kit.Tap(Vector2.zero);

        // Still the one start from the first tap; neither later tap added any.
        Assert.Single(_kit.Audio.Started);
    }

    [Fact]
    public void Other_triggers_keep_playing_without_the_preference()
    {
        Preferences.SetInt("SoundState", 0);
        UIPlaySoundExt sound = Clickable();
        sound.trigger = UIPlaySound.Trigger.OnPress;

        _kit.Tap(Vector2.zero);
        // Lands at x = 300, outside the collider's -50 to 50, so the single start comes from the
        // first tap.
        _kit.Tap(new Vector2(300f, 0f));

        Assert.Single(_kit.Audio.Started);
    }
}

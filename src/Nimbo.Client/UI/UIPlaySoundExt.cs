using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>The click sound that plays only while the player's music or sound preference is on.</summary>
public class UIPlaySoundExt : UIPlaySound
{
    public enum ClipType
    {
        Music = 0,
        Sound = 1,
    }

    public const string SoundStateKey = "SoundState";
    public const string MusicStateKey = "MusicState";

    public ClipType clipType = ClipType.Sound;

    /// <summary>Enabled, the preference of <see cref="clipType"/> is 1 (missing counts as off), and no disabled button.</summary>
    protected override bool canPlay
        => Enabled && Preferences.GetInt(clipType == ClipType.Music ? MusicStateKey : SoundStateKey, 0) == 1 && IsPlayable;
}

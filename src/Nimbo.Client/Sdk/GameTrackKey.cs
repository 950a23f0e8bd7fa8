namespace Nimbo.Client.Sdk;

/// <summary>The funnel steps of the start-up, reported with <see cref="GameTrack.OnEvent(GameTrackKey)"/>.</summary>
public enum GameTrackKey
{
    before_guide_1_1 = 0,
    before_guide_1_2 = 1,
    before_guide_1_2_1 = 2,
    before_guide_1_3 = 3,
    before_guide_1_4 = 4,
    before_guide_1_5 = 5,
    before_guide_1_6 = 6,
    before_guide_1_6_2 = 7,
    before_guide_1_6_3 = 8,
    before_guide_1_7 = 9,
    before_guide_1 = 10,
    before_guide_2 = 11,
    before_guide_3 = 12,
}

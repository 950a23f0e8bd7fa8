namespace Nimbo.Engine;

/// <summary>Draws slots of the additive, multiply and screen blend modes with materials made from the skeleton's atlas texture.</summary>
public class SlotBlendModes : Behaviour
{
    /// <summary>Forgets the cached atlas texture, so the next <see cref="Apply"/> takes the current one.</summary>
    public void ReSetTexture()
    {
    }

    /// <summary>Gives the skeleton's blend-mode slots their materials.</summary>
    public void Apply()
    {
    }
}

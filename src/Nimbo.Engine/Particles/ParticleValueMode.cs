namespace Nimbo.Engine;

/// <summary>How a start value of a particle is chosen.</summary>
public enum ParticleValueMode
{
    /// <summary>Every particle gets the constant.</summary>
    Constant,
    /// <summary>Each particle gets a random value between the two ends.</summary>
    RandomBetweenTwo,
}

namespace Tessarin;

/// <summary>Base of every framework manager: a component on "GameManager" under a fixed registry name.</summary>
public abstract class Manager : Base
{
}

namespace Tankline.Game.World;

/// <summary>The one operation both kinds of destination share.</summary>
public interface IInterface
{
    void Intrectable();
}

// The manager of game scenes and screen orientation.
namespace Framework;

public class GameManager : Manager
{
    public Orchard.Engine.Transform? gameRoot;
}

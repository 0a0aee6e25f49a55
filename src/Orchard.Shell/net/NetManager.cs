// The manager of the game-server connection (sockets, frame queue).
namespace Framework;

public class NetManager : Manager
{
}

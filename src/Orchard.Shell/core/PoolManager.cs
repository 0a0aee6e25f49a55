// The manager of named object pools.
namespace Framework;

public class PoolManager : Manager
{
}

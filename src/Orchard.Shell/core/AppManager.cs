// The manager of boot, first-run extraction and lifecycle forwarding.
namespace Framework;

public class AppManager : Manager
{
}

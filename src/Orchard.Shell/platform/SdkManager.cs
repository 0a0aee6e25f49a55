// The manager of the SDK dispatcher.
namespace Framework;

public class SdkManager : Manager
{
}

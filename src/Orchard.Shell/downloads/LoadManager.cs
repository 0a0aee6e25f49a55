// The manager of download tasks and their reports.
namespace Framework;

public class LoadManager : Manager
{
}

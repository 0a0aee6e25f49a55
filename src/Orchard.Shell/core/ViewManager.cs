// The manager of the four screen layers and screen creation.
namespace Framework;

public class ViewManager : Manager
{
}

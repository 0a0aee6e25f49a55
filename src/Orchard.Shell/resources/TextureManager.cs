// The manager of the texture cache.
namespace Framework;

public class TextureManager : Manager
{
}

// The manager of music and sound effects.
namespace Framework;

public class SoundManager : Manager
{
}

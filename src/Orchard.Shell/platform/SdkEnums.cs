// Numbers of the SDK protocol: service platforms, actions, answer codes and scene notes.
using Orchard.Lua;

namespace Sdk;

/// <summary>The outside service a request goes to.</summary>
[LuaExport]
public enum Platform
{
    System = 0,
    Facebook = 1,
    Google = 2,
    Apple = 3,
    Firebase = 4,
    Adjust = 5,
}

/// <summary>What a request asks the service to do.</summary>
[LuaExport]
public enum Act
{
    Unknown = 0,
    Init = 1,
    Login = 2,
    TrackEvent = 5,
    Message = 6,
    Share = 7,
    Logout = 8,
    GetReferrer = 10,
}

/// <summary>The "code" of an answer.</summary>
[LuaExport]
public enum SdkResult
{
    Unknown = 0,
    Complete = 1,
    Canceled = 2,
    Failure = 4,
    InvalidParams = 5,
    Uninitialized = 6,
}

/// <summary>The kind of scene a tracking note is about.</summary>
[LuaExport]
public enum SceneData
{
    View = 0,
    Game = 1,
    Home = 2,
    Play = 3,
}

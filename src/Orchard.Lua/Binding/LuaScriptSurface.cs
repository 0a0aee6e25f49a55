// The parts of the script surface that are script code rather than exported classes: the routine
// functions, the frame event tables and the value types, with their annotations for editors and
// their fields for the luacheck configuration.
namespace Orchard.Lua;

/// <summary>What a function argument of an exported method ("Module.Class:Method" or "Module.Class.Method") is called with.</summary>
public sealed record LuaCallbackDoc(string Method, string Parameter, string Shape, string Text);

public static class LuaScriptSurface
{
    /// <summary>A global of the script runtime: its fields (those scripts may assign marked writable) and its annotations.</summary>
    public sealed record Global(string Name, string[] Fields, string[] Writable, string Definition);

    private const string EventFields = "Add Remove Count Clear Fire name list n dirty";

    private static Global Event(string name, string raised) => new(name, EventFields.Split(' '), [], $$"""
        -- {{raised}}
        ---@class {{name}} : Event
        {{name}} = {}

        """);

    private static Global Value(string name, string fields, string functions, string doc) => new(name,
        functions.Split(' ', StringSplitOptions.RemoveEmptyEntries), [], doc);

    public static readonly IReadOnlyList<Global> Globals =
    [
        new("StartCoroutine", [], [], """
            -- Starts a routine: fn runs now up to its first wait, then again each time what it waits for is over.
            ---@param fn function
            ---@param ... any
            ---@return Engine.Routine
            function StartCoroutine(fn, ...) end

            """),
        new("StopCoroutine", [], [], """
            -- Stops a routine StartCoroutine started; nil is ignored.
            ---@param routine Engine.Routine?
            function StopCoroutine(routine) end

            """),
        new("WaitForSeconds", [], [], """
            -- Inside a routine: waits this many seconds of game time.
            ---@param seconds number
            function WaitForSeconds(seconds) end

            """),
        new("WaitForFrames", [], [], """
            -- Inside a routine: waits this many frames (1 when left out).
            ---@param frames integer?
            function WaitForFrames(frames) end

            """),
        new("WaitUntil", [], [], """
            -- Inside a routine: waits until condition() returns true; it is asked once a frame.
            ---@param condition function
            function WaitUntil(condition) end

            """),
        new("WaitForEndOfFrame", [], [], """
            -- Inside a routine: waits until the frame was drawn.
            function WaitForEndOfFrame() end

            """),
        new("Event", "new Add Remove Count Clear Fire".Split(' '), [], """
            -- A list of handlers called in order when the event is raised.
            ---@class Event
            ---@field name string
            Event = {}
            ---@param name string
            ---@return Event
            function Event.new(name) end
            -- Adds fn, called as fn(owner, ...) when owner is given, else fn(...).
            ---@param fn function
            ---@param owner any?
            function Event:Add(fn, owner) end
            ---@param fn function
            ---@param owner any?
            function Event:Remove(fn, owner) end
            ---@return integer
            function Event:Count() end
            function Event:Clear() end

            """),
        new("System", "Array Dictionary Enumerable List Object".Split(' '), [], """
            -- The tables of the runtime's own types that exported members hand out (arrays, lists, dictionaries, sequences).
            System = {}
            System.Array = {}
            System.Dictionary = {}
            System.Enumerable = {}
            System.List = {}
            System.Object = {}

            """),
        Event("UpdateBeat", "Raised every frame before the routines, with (deltaTime, unscaledDeltaTime)."),
        Event("LateUpdateBeat", "Raised every frame after Update and the tweens."),
        Event("FixedUpdateBeat", "Raised at every fixed step, with (fixedDeltaTime)."),
        Value("Vector2", "x y", "New Clone Magnitude Set", """
            ---@class Vector2
            ---@field x number
            ---@field y number
            Vector2 = {}
            ---@param x number?
            ---@param y number?
            ---@return Vector2
            function Vector2.New(x, y) end
            ---@return Vector2
            function Vector2:Clone() end
            ---@return number
            function Vector2:Magnitude() end
            ---@param x number
            ---@param y number
            function Vector2:Set(x, y) end

            """),
        Value("Vector3", "x y z", "New Clone Magnitude Set Dot Distance Lerp zero one up right forward", """
            ---@class Vector3
            ---@field x number
            ---@field y number
            ---@field z number
            ---@field zero Vector3 # (0, 0, 0), a new value each time
            ---@field one Vector3
            ---@field up Vector3
            ---@field right Vector3
            ---@field forward Vector3
            Vector3 = {}
            ---@param x number?
            ---@param y number?
            ---@param z number?
            ---@return Vector3
            function Vector3.New(x, y, z) end
            ---@return Vector3
            function Vector3:Clone() end
            ---@return number
            function Vector3:Magnitude() end
            ---@param x number
            ---@param y number
            ---@param z number
            function Vector3:Set(x, y, z) end
            ---@param a Vector3
            ---@param b Vector3
            ---@return number
            function Vector3.Dot(a, b) end
            ---@param a Vector3
            ---@param b Vector3
            ---@return number
            function Vector3.Distance(a, b) end
            ---@param a Vector3
            ---@param b Vector3
            ---@param t number
            ---@return Vector3
            function Vector3.Lerp(a, b, t) end

            """),
        Value("Vector4", "x y z w", "New", """
            ---@class Vector4
            ---@field x number
            ---@field y number
            ---@field z number
            ---@field w number
            Vector4 = {}
            ---@return Vector4
            function Vector4.New(x, y, z, w) end

            """),
        Value("Quaternion", "x y z w", "New Euler", """
            ---@class Quaternion
            ---@field x number
            ---@field y number
            ---@field z number
            ---@field w number
            Quaternion = {}
            ---@return Quaternion
            function Quaternion.New(x, y, z, w) end
            -- Turns by these angles in degrees about x, y and z.
            ---@param x number
            ---@param y number
            ---@param z number
            ---@return Quaternion
            function Quaternion.Euler(x, y, z) end

            """),
        Value("Color", "r g b a", "New", """
            -- Red, green, blue and alpha from 0 to 1.
            ---@class Color
            ---@field r number
            ---@field g number
            ---@field b number
            ---@field a number
            Color = {}
            ---@return Color
            function Color.New(r, g, b, a) end

            """),
    ];
}

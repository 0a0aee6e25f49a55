namespace Orchard.Engine.Tests.Templates.TwinA { public sealed class Gizmo : Orchard.Engine.Component { } }
namespace Orchard.Engine.Tests.Templates.TwinB { public sealed class Gizmo : Orchard.Engine.Component { } }

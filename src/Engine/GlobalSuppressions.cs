using System.Diagnostics.CodeAnalysis;

// The value field and its fluent setter or read-only view share a name on purpose; the game
// code uses both, and no other language consumes these assemblies.
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "field and its setter or view share the name on purpose", Scope = "type", Target = "~T:MonsterTruck.Engine.Core.GameObject")]
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "field and its setter or view share the name on purpose", Scope = "type", Target = "~T:MonsterTruck.Engine.Core.Transform")]
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "field and its setter or view share the name on purpose", Scope = "type", Target = "~T:MonsterTruck.Engine.Animation.BlendTree")]
[assembly: SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case", Justification = "field and its setter or view share the name on purpose", Scope = "type", Target = "~T:MonsterTruck.Engine.Animation.AnimatorStateTransition")]

// These enums name the kind of value an event or animator parameter carries; the type names
// are the clearest words for it.
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "the member names the kind of value carried", Scope = "type", Target = "~T:MonsterTruck.Engine.Animation.AnimationEventArgument")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "the member names the kind of value carried", Scope = "type", Target = "~T:MonsterTruck.Engine.Animation.AnimatorControllerParameterType")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "the member names the kind of value carried", Scope = "type", Target = "~T:MonsterTruck.Engine.UI.BoundArgument")]

using System.Diagnostics.CodeAnalysis;

// `Handles` is a keyword only in another .NET language; nothing outside this C# game uses these types.
[assembly: SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "keyword of another language only; C#-only game code", Scope = "type", Target = "~T:MonsterTruck.Game.Scenes.GameplayScene.Handles")]
[assembly: SuppressMessage("Naming", "CA1716:Identifiers should not match keywords", Justification = "keyword of another language only; C#-only game code", Scope = "type", Target = "~T:MonsterTruck.Game.Scenes.Hub.HubProps.Handles")]

// The camera rig's shake operation keeps the parameter name the game's rules give it.
[assembly: SuppressMessage("Naming", "CA1725:Parameter names should match base declaration", Justification = "the rig's Shake keeps its fixed parameter name Strenght", Scope = "member", Target = "~M:MonsterTruck.Game.CameraRig.CamPivotController.Shake(System.Single)")]

namespace Haunt.Engine.Physics;
public sealed class Ragdoll : Haunt.Engine.Core.Behaviour { internal int GroupId; }

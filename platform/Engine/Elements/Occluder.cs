namespace Glimmora.Engine;

/// <summary>
/// Marks a root object that covers the whole view with opaque drawing (a full-screen ad): the roots
/// before it are hidden under it, so they are not drawn at all. They still tick; only their pixels,
/// which nobody could see, are saved, which keeps a software-rendered window smooth.
/// </summary>
public sealed class Occluder : Component
{
}

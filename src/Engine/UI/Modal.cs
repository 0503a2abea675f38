namespace PicturePuzzle.Engine;

/// <summary>
/// Marks a panel that stands over everything drawn before it (a dialog, a full-screen advert).
/// While one is active, the pointer, the interface hit test and so everything that asks it (the
/// keyboard focus, switch scanning) reach only what lies inside the topmost such panel, the one
/// drawn last; no object in the world hears the pointer.
/// </summary>
public sealed class Modal : Component
{
}

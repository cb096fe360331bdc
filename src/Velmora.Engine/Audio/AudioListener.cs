namespace Velmora.Engine;

/// <summary>
/// The ears of a scene, usually on the active camera. Sound is not placed in space, so a listener only
/// decides whether anything is heard: a scene whose listeners are all switched off is silent, and a
/// scene without any listener is heard as it is.
/// </summary>
public sealed class AudioListener : Behaviour
{
}

/*
 * Tells apart a voice's start, later mix changes and end in an AudioEvent.
 */
namespace Skirmish.Engine.Audio;

public enum AudioEventKind
{
    Start,
    Update,
    Stop,
}

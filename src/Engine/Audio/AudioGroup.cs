namespace Cloudhook.Engine.Audio;

/// <summary>Which volume control a source answers to. Sounds are effects unless they say they are music.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}

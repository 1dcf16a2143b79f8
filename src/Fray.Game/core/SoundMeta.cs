using Fray.Engine;

namespace Fray.Game;

/// <summary>A sound as content sets it up: the clip, whether it loops, how it sits in 3D, how loud.</summary>
[Serializable]
public sealed class SoundMeta
{
    public AudioClip clip;
    public bool loop;
    /// <summary>0 = flat stereo, 1 = fully positioned in 3D.</summary>
    public float spatialBlend = 1f;
    public float volume = 1f;

    public override string ToString() => $"{clip?.name ?? "(no clip)"}{(loop ? " loop" : "")} vol {volume} 3d {spatialBlend}";
}

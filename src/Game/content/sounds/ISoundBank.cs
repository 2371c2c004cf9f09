using Vantor.Engine;

namespace Vantor.Game.Content.Sounds;

/// <summary>Where a set of synthesised sounds is put under its names: a scene's sound player.</summary>
public interface ISoundBank
{
    void Add(string name, AudioClip clip, float volume);
}

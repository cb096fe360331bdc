using Velmora.Engine;

namespace Velmora.Game;

/// <summary>Plays the menu click, when sound is on; scenes with buttons carry one.</summary>
public sealed class MenuClickPlayer : Behaviour
{
    public AudioClip? clip;

    public void Play()
    {
        if (clip is null || GameManager.Instance is not { SoundOn: true }) return;
        (GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource())).PlayOneShot(clip);
    }
}

public static class MenuSound
{
    /// <summary>The click at the end of a button handler.</summary>
    public static void Click(GameRuntime runtime) => runtime.FindObjectOfType<MenuClickPlayer>()?.Play();
}

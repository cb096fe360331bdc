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

/// <summary>The menu's music: a loop that plays while the sound setting is on and stops as soon as it is turned off.</summary>
public sealed class MenuMusicPlayer : Behaviour
{
    /// <summary>Under the clicks and the garage, not over them.</summary>
    public const float Volume = 0.35f;

    public AudioClip? clip;
    private AudioSource? _source;

    public bool Playing => _source is { IsPlaying: true };

    protected override void Start()
    {
        if (clip is not null) _source = GameObject.AddComponent(new AudioSource { Clip = clip, Loop = true, Volume = Volume });
    }

    protected override void Update()
    {
        if (_source is null) return;
        var on = GameManager.Instance is { SoundOn: true };
        if (on && !_source.IsPlaying) _source.Play();
        else if (!on && _source.IsPlaying) _source.Stop();
    }
}

public static class MenuSound
{
    /// <summary>The click at the end of a button handler.</summary>
    public static void Click(GameRuntime runtime) => runtime.FindObjectOfType<MenuClickPlayer>()?.Play();
}
